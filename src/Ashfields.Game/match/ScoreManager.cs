using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Game.Core;
using Ashfields.Game.Living;
using Ashfields.Game.Net;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Match;

/// <summary>
/// Kills and deaths of a network game, on the network gameplay object. Scores change on the host only and
/// reach every peer through the players list; kill messages are shown by each peer itself, from the names
/// the host's list holds.
/// </summary>
public sealed class ScoreManager : Behaviour
{
    /// <summary>Shown for a player the list does not name (one who has left) or a thing of no known kind.</summary>
    public const string NoName = "N/A";

    /// <summary>Flipped by each Tab press while a game runs; the HUD's scoreboard page follows the same key.</summary>
    public bool Toggle;

    public GUIKillBadgeManager? guiBadgeManager;

    protected override void Start() => FindBadges();

    protected override void Update()
    {
        if (Drova.gameManager != null && Input.GetKeyDown(KeyCode.Tab) && !Shell.InGame.TextEntry.IsTyping(World))
        {
            Toggle = !Toggle;
        }
    }

    public void AddScore(int score, int id) => UpdatePlayerScore(id, score, 0);

    public void AddDead(int dead, int id) => UpdatePlayerScore(id, 0, dead);

    /// <summary>Only the host changes scores; on a client this does nothing, as the host's list is the truth.</summary>
    public void UpdatePlayerScore(int id, int score, int dead)
    {
        if (Drova.gameNetwork is not { IsServer: true } || Players is not { } players)
        {
            return;
        }
        players.AddScore(id, score, dead);
    }

    /// <summary>Table keys of a creature's shown name: this prefix and the template it was spawned as.</summary>
    public const string CreatureKeyPrefix = "kill.";

    /// <summary>
    /// Shows "killer type victim" on this peer: players by the names the players list holds, a creature
    /// (which is on no list) by its kind's shown name.
    /// </summary>
    public void AddKillText(int killer, string killerKind, DamageManager victim, string killtype)
    {
        FindBadges();
        if (Players is not { } players || !guiBadgeManager.IsAlive())
        {
            return;
        }
        string victimName = NameOf(players, victim.NetID) ?? KindName(victim.Identity?.TemplateName);
        guiBadgeManager.PushKillText(NameOf(players, killer) ?? KindName(killerKind), victimName, killtype);
    }

    static string? NameOf(PlayersManager players, int id) =>
        id != -1 && players.GetPlayerData(id).Name is { Length: > 0 } name ? name : null;

    /// <summary>A creature's shown name from the table, by the template every peer spawned it from.</summary>
    static string KindName(string? template) =>
        template is { Length: > 0 } ? LocalizationManager.GetInstance.Text(CreatureKeyPrefix + template) : NoName;

    static PlayersManager? Players => Drova.NetworkObject()?.playersManager;

    void FindBadges()
    {
        if (!guiBadgeManager.IsAlive())
        {
            guiBadgeManager = World?.FindObjectOfType<GUIKillBadgeManager>(includeInactive: true);
        }
    }
}
