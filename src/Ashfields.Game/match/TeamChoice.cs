using Ashfields.Game.Core;

namespace Ashfields.Game.Match;

/// <summary>
/// The teams a player can be in, by the number a spawn or respawn carries, and the host's record of the
/// choice on the players list. Only the host's granted spawns and respawns call this, so a client can name
/// no team of its own making.
/// </summary>
public static class TeamChoice
{
    /// <summary>Team names by number: 0 is playing without a team.</summary>
    public static readonly string[] Names = ["Survivors", "Team A", "Team B"];

    public static string NameOf(byte team) => team < Names.Length ? Names[team] : "";

    /// <summary>
    /// On the host: the player's row follows the team it now plays in. Without a team a player keeps the
    /// team it announced, or joins the survivors when it announced none.
    /// </summary>
    public static void Record(int connectid, byte team)
    {
        if (Drova.gameNetwork is not { IsServer: true } || Drova.NetworkObject()?.playersManager is not { } players)
        {
            return;
        }
        if (team == 0 && players.GetPlayerData(connectid).Team.Length > 0)
        {
            return;
        }
        players.SetTeam(connectid, NameOf(team));
    }
}
