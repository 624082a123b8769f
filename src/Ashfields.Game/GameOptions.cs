namespace Ashfields.Game;

/// <summary>How the program asks the game to start.</summary>
public sealed record GameOptions
{
    /// <summary>The host bridge answers fixed values and never calls a host application.</summary>
    public bool HostTestMode { get; init; }

    /// <summary>Skip the menus and start a single-player game in this level (scripts and tests).</summary>
    public string? SingleLevel { get; init; }
}
