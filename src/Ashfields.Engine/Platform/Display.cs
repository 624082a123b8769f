namespace Ashfields.Engine.Platform;

/// <summary>How the game's window covers the screen.</summary>
public enum WindowMode
{
    Windowed = 0,
    Borderless = 1,
    Fullscreen = 2,
}

/// <summary>What the player chose for the window: its size when windowed, its mode and its pace.</summary>
public readonly record struct DisplaySettings(int Width, int Height, WindowMode Mode, int FrameCap, bool VSync);

/// <summary>The window the world draws in, where there is one (a service of the desktop host).</summary>
public interface IDisplay
{
    /// <summary>The window's size in pixels now.</summary>
    (int Width, int Height) WindowSize { get; }

    /// <summary>The monitor's size in pixels.</summary>
    (int Width, int Height) MonitorSize { get; }

    /// <summary>Applies <paramref name="settings"/> at once.</summary>
    void Apply(DisplaySettings settings);
}
