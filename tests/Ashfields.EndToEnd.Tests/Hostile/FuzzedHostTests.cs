using Ashfields.Engine.Diagnostics;
using Ashfields.Fuzz;

namespace Ashfields.EndToEnd.Tests.Hostile;

/// <summary>A headless host process under a flood of random and mutated packets, as an attacker on the network would send.</summary>
public class FuzzedHostTests
{
    [Fact]
    public async Task A_host_flooded_with_bad_packets_survives_lets_a_client_in_and_keeps_its_log_short_and_counted()
    {
        var output = new StringWriter();
        var report = await Fuzzer.RunAsync(new FuzzOptions { Seconds = 8, Seed = 13 }, output, TestContext.Current.CancellationToken);

        Assert.True(report.Survived, $"{output}\n{report.Summary}");
        Assert.Equal(0, report.ExitCode);
        Assert.True(report.Packets > 1000, report.Summary);
        Assert.InRange(report.LogBytes!.Value, 1, FileLogSink.DefaultMaxBytes);
        // the flood's refusals are counted in a few lines instead of written one by one
        Assert.True(report.DroppedLineReports > 0, report.Summary);
    }
}
