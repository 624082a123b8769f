/*
 * Maps the game's display settings onto Raylib's global window calls, which need the window to be
 * open already. Nothing is remembered between calls: sizes and modes are read from the live
 * window, because Raylib changes mode by toggling and a toggle from a wrong assumption would turn
 * the wanted mode off. Apply therefore leaves unwanted modes first, then enters the wanted one,
 * then sets pacing.
 */
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Platform;
using Raylib_cs;

namespace Ashfields.Desktop.Window;

/// <summary>The desktop window as the game's settings see it: size, mode, frame cap and vertical sync.</summary>
public sealed class RaylibDisplay : IDisplay
{
    public (int Width, int Height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public (int Width, int Height) MonitorSize
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
    }

    public void Apply(DisplaySettings settings)
    {
        // leave any full-screen mode first, so the windowed size below is the one that sticks
        if (Raylib.IsWindowFullscreen() && settings.Mode != WindowMode.Fullscreen)
        {
            Raylib.ToggleFullscreen();
        }
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (borderless && settings.Mode != WindowMode.Borderless)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        // A full-screen mode that is already active matches no case, so applying it twice does not
        // toggle it off. Windowed needs no such guard, since setting a size can be repeated.
        switch (settings.Mode)
        {
            case WindowMode.Windowed:
                Raylib.SetWindowSize(Math.Max(640, settings.Width), Math.Max(360, settings.Height));
                break;
            case WindowMode.Borderless when !borderless:
                Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen when !Raylib.IsWindowFullscreen():
                Raylib.SetWindowSize(Math.Max(640, settings.Width), Math.Max(360, settings.Height));
                Raylib.ToggleFullscreen();
                break;
        }
        if (settings.VSync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        // A negative cap becomes 0, which Raylib takes as no limit.
        Raylib.SetTargetFPS(Math.Max(0, settings.FrameCap));
        Log.Info($"Display: {settings.Mode} {settings.Width}x{settings.Height}, frame cap {settings.FrameCap}, vsync {(settings.VSync ? "on" : "off")}");
    }
}
