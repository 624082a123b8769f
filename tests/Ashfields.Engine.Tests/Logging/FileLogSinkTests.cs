/*
 * Runs FileLogSink against a real file in a temp folder that is new for each test. One test opens
 * two sinks in turn on the same path and checks where the earlier text went; the other floods a
 * sink that has a small byte cap. Each sink is disposed before its file is read, so the assertions
 * see the finished file.
 */
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string NewLogPath() => folder.File("ashfields.log");

    [Fact]
    public void A_new_run_keeps_the_previous_runs_log_beside_its_own()
    {
        var path = NewLogPath();
        using (var first = new FileLogSink(path))
        {
            first.Write(new LogEntry(LogLevel.Info, "first run"));
        }
        // Fills the previous-log name beforehand, so the second sink has to replace an existing
        // file and not merely move into a free name.
        File.WriteAllText(FileLogSink.PreviousPath(path), "the run before the first");

        using (var second = new FileLogSink(path))
        {
            second.Write(new LogEntry(LogLevel.Error, "second run"));
        }

        Assert.Equal(Path.Combine(Path.GetDirectoryName(path)!, "ashfields.previous.log"), FileLogSink.PreviousPath(path));
        // Info text is written bare, while the Error line below carries its level in brackets.
        Assert.Equal("first run\n", File.ReadAllText(FileLogSink.PreviousPath(path)));
        Assert.Equal("[Error] second run\n", File.ReadAllText(path));
    }

    [Fact]
    public void The_file_stops_at_its_cap_and_its_last_line_says_so()
    {
        var path = NewLogPath();
        using (var sink = new FileLogSink(path, maxBytes: 4096))
        {
            for (int i = 0; i < 1000; i++)
            {
                sink.Write(new LogEntry(LogLevel.Warning, $"line {i} of a flood"));
            }
        }

        var lines = File.ReadAllLines(path);
        // A thousand lines of about 30 bytes would need some 30 KB, so the cap is certain to be
        // met, and the closing notice has to fit under it too.
        Assert.True(new FileInfo(path).Length <= 4096);
        Assert.Equal("[Warning] line 0 of a flood", lines[0]);
        Assert.Equal("[Warning] The log file reached its cap of 4 KiB; later lines go to the console only", lines[^1]);
        Assert.Single(lines, l => l.Contains("cap", StringComparison.Ordinal));
    }
}
