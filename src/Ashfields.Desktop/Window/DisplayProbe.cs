using System.Runtime.InteropServices;

namespace Ashfields.Desktop.Window;

/// <summary>
/// Checks for an X display before anything touches the window library, which crashes the process when it
/// opens a window without one.
/// </summary>
public static partial class DisplayProbe
{
    public const string NoDisplayMessage = "No display found: set DISPLAY or run under xvfb-run";

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// The probe's connection, kept open until the window is open: a display server with no other client
    /// resets when the last one leaves, and a window opened during that reset fails.
    /// </summary>
    static IntPtr held;

    /// <summary>True when a window can be opened: off Linux always, on Linux when DISPLAY names a display that opens.</summary>
    public static bool HasDisplay()
    {
        if (held != IntPtr.Zero)
        {
            return true;
        }
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }
        try
        {
            held = XOpenDisplay(IntPtr.Zero);
            return held != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Closes the probe's connection once the window holds its own.</summary>
    public static void Release()
    {
        if (held != IntPtr.Zero)
        {
            XCloseDisplay(held);
            held = IntPtr.Zero;
        }
    }
}
