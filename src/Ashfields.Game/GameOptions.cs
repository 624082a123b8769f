namespace Ashfields.Game;

/// <summary>How the program asks the game to start.</summary>
public sealed record GameOptions
{
    /// <summary>The host bridge answers fixed values and never calls a host application.</summary>
    public bool HostTestMode { get; init; }

    /// <summary>Skip the menus and start a single-player game in this level (scripts and tests).</summary>
    public string? SingleLevel { get; init; }

    /// <summary>Run a server for other players in this level (the headless host).</summary>
    public string? ServerLevel { get; init; }

    /// <summary>Skip the menus and join the game hosted at this address.</summary>
    public string? ConnectAddress { get; init; }

    /// <summary>The port a server listens on or a client joins; none keeps the network manager's own.</summary>
    public int? Port { get; init; }

    /// <summary>Developer tools: only then does the Delete key erase the whole preference store.</summary>
    public bool DeveloperMode { get; init; }

    /// <summary>Seconds between two reports of every character in the log; none reports only when a script asks.</summary>
    public double? CharacterReportInterval { get; init; }

    /// <summary>The time of day a hosted game starts at (0 to 1 across the day); none keeps the level's own.</summary>
    public float? TimeOfDay { get; init; }

    /// <summary>Developer tools: the places the local player of a hosted game is put in turn once it has spawned; none leaves it at its spawn.</summary>
    public IReadOnlyList<Diagnostics.StartPlace>? StartPlaces { get; init; }

    /// <summary>How many players a server takes, its own none.</summary>
    public int MaxPlayers { get; init; } = 8;
}
