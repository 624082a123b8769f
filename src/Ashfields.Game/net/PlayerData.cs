namespace Ashfields.Game.Net;

/// <summary>One player of the players list: connection number, kills, team, deaths and display name.</summary>
public readonly record struct PlayerData(int ID, int Score, string Team, int Dead, string Name)
{
    /// <summary>The record answered for a player who is not in the list.</summary>
    public static PlayerData Empty => new(0, 0, "", 0, "");
}
