using System.ComponentModel;
using System.Diagnostics;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Platform;

namespace Ashfields.Desktop.Platform;

/// <summary>The desktop's platform services: links open in the user's browser through the desktop's opener.</summary>
public sealed class DesktopPlatform : IPlatformServices
{
    public string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    public bool OpenUrl(string url)
    {
        try
        {
            using var process = Process.Start(OpenerFor(url));
            return process != null || OperatingSystem.IsWindows();
        }
        catch (Win32Exception e)
        {
            Log.Warning($"Could not open a browser: {e.Message}");
            return false;
        }
    }

    /// <summary>The link is the opener's single argument, never part of a shell command line.</summary>
    public static ProcessStartInfo OpenerFor(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            // the system's file association opens the link; no command interpreter is involved
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }
}
