using System.Globalization;
using System.Text;

namespace Ashfields.Engine.Diagnostics;

/// <summary>
/// Keeps a flood of alike lines out of the log's outputs. Lines are alike when they differ only in their
/// numbers (addresses, ports, ids, lengths). Each kind passes <see cref="Burst"/> times per window; the rest
/// are counted and reported once the window is over as one line: "... and 5,000 more like it: (the first
/// one held back)". Memory is bounded: past <see cref="MaxKinds"/> kinds, new kinds share one count.
/// </summary>
public sealed class RepeatFilter(Func<long> milliseconds, int burst = 20, long windowMilliseconds = 10_000, int maxKinds = 512)
{
    const int KindLength = 96;
    const string Overflow = "\0overflow";

    sealed class Kind
    {
        public long WindowStart;
        public int Passed;
        public int Held;
        public string? FirstHeld;
        public LogLevel Level;
    }

    readonly Dictionary<string, Kind> kinds = new(StringComparer.Ordinal);
    readonly StringBuilder shape = new(KindLength);
    long lastSweep;

    public int Burst => burst;

    public int MaxKinds => maxKinds;

    /// <summary>
    /// True when <paramref name="entry"/> may go out. Reports of held-back lines whose window is over are added
    /// to <paramref name="reports"/>, to go out before it.
    /// </summary>
    public bool Admit(in LogEntry entry, List<LogEntry> reports)
    {
        long now = milliseconds();
        if (now - lastSweep >= windowMilliseconds)
        {
            Sweep(now, reports, all: false);
        }
        string key = KindOf(entry.Message);
        if (!kinds.TryGetValue(key, out var kind))
        {
            if (kinds.Count >= maxKinds)
            {
                key = Overflow;
                kind = kinds.GetValueOrDefault(key);
            }
            if (kind == null)
            {
                kind = new Kind { WindowStart = now };
                kinds.Add(key, kind);
            }
        }
        if (now - kind.WindowStart >= windowMilliseconds)
        {
            Report(kind, reports);
            kind.WindowStart = now;
            kind.Passed = 0;
        }
        if (kind.Passed < burst)
        {
            kind.Passed++;
            return true;
        }
        if (kind.Held++ == 0)
        {
            kind.FirstHeld = entry.Message;
            kind.Level = entry.Level;
        }
        return false;
    }

    /// <summary>Reports every line still held back (at the end of a run).</summary>
    public void Flush(List<LogEntry> reports) => Sweep(milliseconds(), reports, all: true);

    void Sweep(long now, List<LogEntry> reports, bool all)
    {
        lastSweep = now;
        List<string>? idle = null;
        foreach (var (key, kind) in kinds)
        {
            if (all || now - kind.WindowStart >= windowMilliseconds)
            {
                Report(kind, reports);
                // a kind quiet for a whole window is forgotten, so the table holds only what is current
                (idle ??= []).Add(key);
            }
        }
        foreach (var key in idle ?? [])
        {
            kinds.Remove(key);
        }
    }

    static void Report(Kind kind, List<LogEntry> reports)
    {
        if (kind.Held == 0)
        {
            return;
        }
        reports.Add(new LogEntry(kind.Level, string.Create(CultureInfo.InvariantCulture, $"... and {kind.Held:N0} more like it: {kind.FirstHeld}")));
        kind.Held = 0;
        kind.FirstHeld = null;
    }

    /// <summary>The message with each run of digits as '#', cut to a bounded length.</summary>
    string KindOf(string message)
    {
        shape.Clear();
        bool inDigits = false;
        foreach (char c in message)
        {
            if (shape.Length >= KindLength)
            {
                break;
            }
            if (char.IsAsciiDigit(c))
            {
                if (!inDigits)
                {
                    shape.Append('#');
                }
                inDigits = true;
                continue;
            }
            inDigits = false;
            shape.Append(c);
        }
        return shape.ToString();
    }
}
