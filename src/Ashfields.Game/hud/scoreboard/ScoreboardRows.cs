using Ashfields.Game.Net;

namespace Ashfields.Game.Hud.Scoreboard;

/// <summary>One row of the scoreboard: a team's heading, or a player of the team above it.</summary>
public readonly record struct ScoreboardRow(string Team, PlayerData? Player)
{
    public bool IsTeam => Player == null;
}

/// <summary>The scoreboard's column: each named team in the list's order, then its players in joining order.</summary>
public static class ScoreboardRows
{
    /// <summary>Players without a team, or with a team the list does not hold, get no row.</summary>
    public static void Build(IReadOnlyList<PlayerData> players, IReadOnlyList<string> teams, List<ScoreboardRow> rows)
    {
        rows.Clear();
        foreach (var team in teams)
        {
            if (team.Length == 0)
            {
                continue;
            }
            rows.Add(new ScoreboardRow(team, null));
            foreach (var player in players)
            {
                if (string.Equals(player.Team, team, StringComparison.Ordinal))
                {
                    rows.Add(new ScoreboardRow(team, player));
                }
            }
        }
    }
}
