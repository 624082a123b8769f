using Ashfields.Desktop.Scripting;

namespace Ashfields.Desktop.Window;

/// <summary>How the desktop host opens its window and runs its frames.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Ashfields";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>Most frames per second; 0 leaves the pace to vsync.</summary>
    public int FrameCap { get; init; } = 144;

    /// <summary>Smooths polygon edges (4x); off by default, as under software drawing it costs about a third of the frame.</summary>
    public bool Antialias { get; init; }

    /// <summary>Plays sound on the sound card when there is one.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Every frame advances the world by exactly this many seconds (deterministic replays).</summary>
    public double? FixedDelta { get; init; }

    /// <summary>With <see cref="Frames"/>: saves the picture of that frame here and quits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Quits after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Input comes from this script instead of the keyboard and mouse.</summary>
    public InputScript? Script { get; init; }

    /// <summary>The game's content folder: its text files give the font atlas its first glyphs.</summary>
    public string? ContentFolder { get; init; }
}
