using System.Net;

namespace Ashfields.Net;

/// <summary>
/// Counts connect requests per address in fixed windows of time, so one address cannot fill the server's
/// queue of new connections. Addresses whose window has passed are forgotten as the table grows.
/// </summary>
sealed class ConnectAttemptLimiter
{
    /// <summary>Addresses kept before the table is swept of windows that have passed.</summary>
    const int SweepAt = 4096;

    readonly Dictionary<IPAddress, Window> windows = [];

    struct Window
    {
        public double Start;
        public int Attempts;
        public bool Logged;
    }

    /// <summary>
    /// Counts an attempt from <paramref name="address"/>; false once it has made more than
    /// <paramref name="limit"/> in the window. <paramref name="firstRefusal"/> is true for the first refused one of a window.
    /// </summary>
    public bool Admit(IPAddress address, int limit, double window, double now, out bool firstRefusal)
    {
        firstRefusal = false;
        if (limit <= 0)
        {
            return true;
        }
        if (windows.Count >= SweepAt)
        {
            Sweep(window, now);
        }
        if (!windows.TryGetValue(address, out var w) || now - w.Start >= window)
        {
            w = new Window { Start = now };
        }
        w.Attempts++;
        bool admitted = w.Attempts <= limit;
        if (!admitted && !w.Logged)
        {
            w.Logged = true;
            firstRefusal = true;
        }
        windows[address] = w;
        return admitted;
    }

    public void Clear() => windows.Clear();

    void Sweep(double window, double now)
    {
        foreach (var (address, w) in windows)
        {
            if (now - w.Start >= window)
            {
                windows.Remove(address);
            }
        }
    }
}
