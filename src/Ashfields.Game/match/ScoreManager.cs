using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Game.Core;
using Ashfields.Game.Net;

namespace Ashfields.Game.Match;

/// <summary>
/// Kills and deaths of a network game, on the network gameplay object. Scores change on the host only and
/// reach every peer through the players list; kill messages are shown by each peer itself, from the names
/// the host's list holds.
/// </summary>
public sealed class ScoreManager : Behaviour
{
    /// <summary>Shown for a player the list does not name (a creature, or one who has left).</summary>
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

    /// <summary>Shows "killer type victim" on this peer, with the names the players list holds.</summary>
    public void AddKillText(int killer, int victim, string killtype)
    {
        FindBadges();
        if (Players is not { } players || !guiBadgeManager.IsAlive())
        {
            return;
        }
        guiBadgeManager.PushKillText(NameOf(players, killer), NameOf(players, victim), killtype);
    }

    static string NameOf(PlayersManager players, int id) =>
        players.GetPlayerData(id).Name is { Length: > 0 } name ? name : NoName;

    static PlayersManager? Players => Drova.NetworkObject()?.playersManager;

    void FindBadges()
    {
        if (!guiBadgeManager.IsAlive())
        {
            guiBadgeManager = World?.FindObjectOfType<GUIKillBadgeManager>(includeInactive: true);
        }
    }
}
