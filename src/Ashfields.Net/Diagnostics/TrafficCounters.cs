namespace Ashfields.Net;

/// <summary>
/// Bytes and packets in and out: totals, and rates over the last whole second of the world's real time.
/// The network manager keeps one for all transport traffic (handshakes, pings and acknowledgements
/// included) and one for game messages alone.
/// </summary>
public sealed class TrafficCounters
{
    double windowStart = double.NaN;
    long bytesInAtStart;
    long bytesOutAtStart;
    long packetsInAtStart;
    long packetsOutAtStart;

    public long BytesIn { get; private set; }
    public long BytesOut { get; private set; }
    public long PacketsIn { get; private set; }
    public long PacketsOut { get; private set; }

    public double BytesInPerSecond { get; private set; }
    public double BytesOutPerSecond { get; private set; }
    public double PacketsInPerSecond { get; private set; }
    public double PacketsOutPerSecond { get; private set; }

    internal void CountIn(int bytes)
    {
        BytesIn += bytes;
        PacketsIn++;
    }

    internal void CountOut(int bytes)
    {
        BytesOut += bytes;
        PacketsOut++;
    }

    /// <summary>Takes totals measured elsewhere (the transport's own statistics).</summary>
    internal void SetTotals(long bytesIn, long bytesOut, long packetsIn, long packetsOut)
    {
        BytesIn = bytesIn;
        BytesOut = bytesOut;
        PacketsIn = packetsIn;
        PacketsOut = packetsOut;
    }

    /// <summary>Closes the rate window once a second has passed.</summary>
    internal void Sample(double now)
    {
        if (double.IsNaN(windowStart) || now < windowStart)
        {
            Restart(now);
            return;
        }
        double elapsed = now - windowStart;
        if (elapsed < 1.0)
        {
            return;
        }
        BytesInPerSecond = (BytesIn - bytesInAtStart) / elapsed;
        BytesOutPerSecond = (BytesOut - bytesOutAtStart) / elapsed;
        PacketsInPerSecond = (PacketsIn - packetsInAtStart) / elapsed;
        PacketsOutPerSecond = (PacketsOut - packetsOutAtStart) / elapsed;
        Restart(now);
    }

    void Restart(double now)
    {
        windowStart = now;
        bytesInAtStart = BytesIn;
        bytesOutAtStart = BytesOut;
        packetsInAtStart = PacketsIn;
        packetsOutAtStart = PacketsOut;
    }

    public override string ToString() =>
        $"in {BytesIn} B / {PacketsIn} packets ({BytesInPerSecond:0} B/s), out {BytesOut} B / {PacketsOut} packets ({BytesOutPerSecond:0} B/s)";
}
