namespace Ashfields;

/// <summary>Everything the command line sets, with its defaults.</summary>
public sealed record LaunchOptions
{
    public string? ProfileFolder { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Frames { get; init; }
    public string? ScriptPath { get; init; }
    public double? FixedDelta { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>4x edge smoothing: off unless asked for, since a software renderer pays for it in every pixel.</summary>
    public bool Antialias { get; init; }
    public int FrameCap { get; init; } = 144;
    public bool Sound { get; init; } = true;
    public string? LogPath { get; init; }

    /// <summary>Host application settings: stored in the profile when given.</summary>
    public string? Channel { get; init; }
    public int? Age { get; init; }

    /// <summary>For the game: start a single-player game, a level by name, a headless host, or join an address.</summary>
    public bool Single { get; init; }
    public string? Level { get; init; }
    public bool Server { get; init; }
    public string? Connect { get; init; }

    /// <summary>The matchmaking service's address; none starts one inside the game on loopback.</summary>
    public string? MatchmakerAddress { get; init; }
    public int? Port { get; init; }
    public int? MaxPlayers { get; init; }

    /// <summary>Seconds between two reports of every character in the log.</summary>
    public double? ReportInterval { get; init; }

    /// <summary>The time of day a hosted game starts at (0 to 1 across the day).</summary>
    public float? TimeOfDay { get; init; }

    /// <summary>Developer tools: the places the local player is put in turn (needs <see cref="Developer"/>).</summary>
    public IReadOnlyList<Game.Diagnostics.StartPlace>? StartAt { get; init; }

    /// <summary>Shows the engine's showcase scene with this many cubes instead of the game.</summary>
    public int? Showcase { get; init; }

    /// <summary>Developer tools on: the Delete key erases the whole preference store.</summary>
    public bool Developer { get; init; }

    public bool Help { get; init; }
}
