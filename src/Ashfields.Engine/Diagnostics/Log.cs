using System.Collections.Concurrent;
using System.Text;

namespace Ashfields.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>An exception the engine caught and logged so the frame could go on (in a moment, a routine, a message receiver...).</summary>
public readonly record struct CaughtError(string Context, Exception Exception)
{
    public override string ToString() => $"{Context}: {Exception.GetType().Name}: {Exception.Message}";
}

/// <summary>A destination for log lines (console, file, a test's capture).</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The one diagnostic log. Lines go to the process-wide sinks and to the capture of the world being
/// stepped on this thread, so tests that run several worlds in parallel read only their own lines. The
/// capture keeps every line; the sinks get a flood of alike lines cut short and counted (<see cref="RepeatFilter"/>).
/// </summary>
public static class Log
{
    static readonly List<ILogSink> sinks = [];
    static readonly object gate = new();
    static readonly ConcurrentDictionary<string, byte> onceKeys = new();
    static readonly List<LogEntry> reports = [];
    static RepeatFilter repeats = new(() => Environment.TickCount64);

    /// <summary>Replaces the filter of repeated lines (tests give it their own clock).</summary>
    public static void SetRepeatFilter(RepeatFilter filter)
    {
        lock (gate)
        {
            repeats = filter;
        }
    }

    /// <summary>Writes out the counts of lines still held back; call before the sinks close.</summary>
    public static void FlushRepeats()
    {
        lock (gate)
        {
            repeats.Flush(reports);
            WriteReportsLocked();
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks.Add(sink);
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks.Remove(sink);
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception a guard caught so the frame goes on; the world's capture also keeps the exception itself.</summary>
    public static void Exception(Exception exception, string context)
    {
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");
        Core.World.Current?.LogCapture.AddCaught(new CaughtError(context, exception));
    }

    /// <summary>Writes a warning only the first time <paramref name="key"/> is seen in this world (or process).</summary>
    public static void WarningOnce(string key, string message)
    {
        var world = Core.World.Current;
        bool first = world != null ? world.LogOnceKeys.Add(key) : onceKeys.TryAdd(key, 0);
        if (first)
        {
            Warning(message);
        }
    }

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        Core.World.Current?.LogCapture.Add(entry);
        lock (gate)
        {
            bool admitted = repeats.Admit(entry, reports);
            WriteReportsLocked();
            if (admitted)
            {
                foreach (var sink in sinks)
                {
                    sink.Write(entry);
                }
            }
        }
    }

    static void WriteReportsLocked()
    {
        foreach (var report in reports)
        {
            foreach (var sink in sinks)
            {
                sink.Write(report);
            }
        }
        reports.Clear();
    }
}

/// <summary>The lines one world logged, for tests and the in-game console.</summary>
public sealed class LogCapture
{
    readonly List<LogEntry> entries = [];
    readonly List<CaughtError> caught = [];
    public int Limit { get; set; } = 20000;

    public IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>
    /// The latest exceptions caught and logged in this world, in order (as many as <see cref="Limit"/>);
    /// <see cref="Clear"/> leaves them, so a test harness can tell a swallowed fault from a passing frame.
    /// </summary>
    public IReadOnlyList<CaughtError> Caught => caught;

    /// <summary>How many exceptions were ever caught in this world, those dropped from <see cref="Caught"/> included.</summary>
    public long CaughtTotal { get; private set; }

    public void AddCaught(in CaughtError error)
    {
        if (caught.Count >= Limit)
        {
            caught.RemoveRange(0, Limit / 2);
        }
        caught.Add(error);
        CaughtTotal++;
    }

    public void Add(in LogEntry entry)
    {
        if (entries.Count >= Limit)
        {
            entries.RemoveRange(0, Limit / 2);
        }
        entries.Add(entry);
    }

    public bool Contains(string text) => entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear() => entries.Clear();
}

/// <summary>Writes log lines to standard output, errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            Console.Error.WriteLine(entry.Message);
        }
        else
        {
            Console.Out.WriteLine(entry.Message);
        }
    }
}

/// <summary>
/// Writes log lines to a file, flushing each line so a crash loses nothing. The previous run's file is kept
/// beside it ("ashfields.log" becomes "ashfields.previous.log"), and the file stops growing at its cap with
/// a last line that says so.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 8 * 1024 * 1024;

    readonly StreamWriter writer;
    readonly long maxBytes;
    long written;
    bool full;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        this.maxBytes = maxBytes;
        var fullPath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        if (File.Exists(fullPath))
        {
            File.Move(fullPath, PreviousPath(fullPath), overwrite: true);
        }
        writer = new StreamWriter(new FileStream(fullPath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Where the run before kept its log: "x.log" → "x.previous.log".</summary>
    public static string PreviousPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".previous" + Path.GetExtension(path));

    public void Write(in LogEntry entry)
    {
        if (full)
        {
            return;
        }
        string line = entry.Level == LogLevel.Info ? entry.Message : $"[{entry.Level}] {entry.Message}";
        long bytes = Encoding.UTF8.GetByteCount(line) + 1;
        // room is kept for the closing line
        if (written + bytes > maxBytes - 256)
        {
            full = true;
            writer.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[Warning] The log file reached its cap of {maxBytes / 1024:N0} KiB; later lines go to the console only"));
            return;
        }
        written += bytes;
        writer.WriteLine(line);
    }

    public void Dispose() => writer.Dispose();
}
