using System.Diagnostics;
using Ashfields.Engine.Persistence;

namespace Ashfields.Engine.Tests.Persistence;

/// <summary>
/// A writer process commits batch after batch (each a waiting save, or handed to the store's writer thread
/// the way a frame hands it) and reports each committed counter; it is killed while it writes. Reopening the store must find every reported batch whole, and no batch in part.
/// </summary>
public sealed class DurabilityTests : IDisposable
{
    const int Slots = 64; // as the writer uses them
    static readonly TimeSpan patience = TimeSpan.FromSeconds(60);

    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(1, false)]
    [InlineData(40, false)]
    [InlineData(400, false)]
    [InlineData(1, true)]
    [InlineData(40, true)]
    [InlineData(400, true)]
    public async Task A_killed_writer_leaves_every_reported_save_intact(int reportsBeforeKill, bool handedOverByFrames)
    {
        int resumedFrom = 0;
        // kill the same store three times: each run also opens what the killed run left
        for (int run = 0; run < 3; run++)
        {
            int lastReported = await RunWriterAndKill(reportsBeforeKill * (run + 1), handedOverByFrames);
            Assert.True(lastReported > resumedFrom, $"run {run} reported {lastReported} after resuming from {resumedFrom}");

            using var store = new SqlitePreferenceStore(folder.Path);
            int counter = store.GetInt("counter");
            Assert.True(counter >= lastReported, $"the writer reported batch {lastReported}, the store holds {counter}");
            AssertWholeBatchesUpTo(store, counter);
            resumedFrom = counter;
        }
    }

    /// <summary>The slots hold exactly what batches 1..counter wrote: nothing from a later, unfinished batch.</summary>
    static void AssertWholeBatchesUpTo(SqlitePreferenceStore store, int counter)
    {
        for (int slot = 0; slot < Slots; slot++)
        {
            int last = counter - ((counter - slot) % Slots + Slots) % Slots;
            int expected = last >= 1 ? last : -1;
            Assert.Equal(expected, store.GetInt($"slot-{slot}", -1));
            if (expected > 0)
            {
                Assert.StartsWith($"{expected}:", store.GetString($"text-{slot}"));
            }
        }
    }

    async Task<int> RunWriterAndKill(int reports, bool frames)
    {
        using var writer = StartWriter(frames);
        using var timeout = new CancellationTokenSource(patience);
        int last = 0;
        try
        {
            for (int seen = 0; seen < reports; seen++)
            {
                string? line = await writer.StandardOutput.ReadLineAsync(timeout.Token);
                if (line == null)
                {
                    string error = await writer.StandardError.ReadToEndAsync(timeout.Token);
                    Assert.Fail($"the writer ended after {seen} reports: {error}");
                }
                last = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            writer.Kill(entireProcessTree: true);
            await writer.WaitForExitAsync(timeout.Token);
        }
        // the kill may land after more saves were reported: they count as committed too
        string rest = await writer.StandardOutput.ReadToEndAsync(timeout.Token);
        foreach (string line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(line, System.Globalization.CultureInfo.InvariantCulture, out int n))
            {
                last = n;
            }
        }
        return last;
    }

    Process StartWriter(bool frames)
    {
        // the writer's build is copied beside the tests: its launcher when there is one, else the host runs its dll
        string launcher = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Ashfields.PrefsWriter.exe" : "Ashfields.PrefsWriter");
        var start = File.Exists(launcher) ? new ProcessStartInfo(launcher) : new ProcessStartInfo(DotnetHost());
        if (!File.Exists(launcher))
        {
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ashfields.PrefsWriter.dll"));
        }
        start.ArgumentList.Add(folder.Path);
        if (frames)
        {
            start.ArgumentList.Add("--frames");
        }
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return Process.Start(start) ?? throw new InvalidOperationException("the writer did not start");
    }

    static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
