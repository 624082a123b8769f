/*
 * Checks the traffic log first as a file name worked out from a given time, then on a running host
 * with one client. The host gets a temporary folder and a fixed clock before any further frames
 * run, so the test knows the path it has to wait for. It then compares the written lines with the
 * values the log and the tracer hold, and stops the host to see that writing ends.
 */
using Ashfields.Engine.Core;
using Ashfields.Game.Net;

namespace Ashfields.Game.Tests.Net;

public sealed class TrafficTracerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case finds a log file left by another.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("ashfields-traffic-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Hour 14 becomes 02 and midnight becomes 12. The name has no morning or afternoon mark, so
    /// times twelve hours apart on one day share a file.
    /// </summary>
    [Theory]
    [InlineData(14, 5, "NetworkBPS_2026.12.22.02.05.log")]
    [InlineData(9, 30, "NetworkBPS_2026.12.22.09.30.log")]
    [InlineData(0, 0, "NetworkBPS_2026.12.22.12.00.log")]
    public void The_log_file_is_named_after_the_minute_on_the_twelve_hour_clock(int hour, int minute, string expected) =>
        Assert.Equal(expected, NetworkTracerLog.FileNameFor(new DateTime(2026, 12, 22, hour, minute, 0)));

    [Fact]
    public void A_running_game_appends_a_line_a_second_to_the_file_in_the_profile_folder()
    {
        using var rig = new GameNetRig();
        var host = rig.StartHost();
        rig.JoinClient();
        var (log, tracer) = host.Do(() =>
        {
            host.World.SetService(new TrafficLogFolder(folder));
            var go = new GameObject("Traffic");
            var l = go.AddComponent<NetworkTracerLog>();
            // A clock that stands still keeps the file name the same for the whole run; a real one
            // could pass into the next minute.
            l.LocalNow = () => new DateTime(2026, 12, 22, 14, 5, 0);
            return (l, go.AddComponent<NetworkTracer>());
        });
        string path = Path.Combine(folder, "NetworkBPS_2026.12.22.02.05.log");
        // The file is checked for first because reading a missing one throws.
        rig.PumpUntil(() => File.Exists(path) && File.ReadAllLines(path).Length >= 3, "three lines of traffic");

        var lines = File.ReadAllLines(path);
        Assert.Matches(@"^\d{8}: Full: \d+ \(\d+/\d+\) \.\.\. User: \d+ \(\d+/\d+\)$", lines[0]);
        Assert.Equal(lines[^1], log.LogText);
        // the first second reports everything sent so far as that second's traffic
        Assert.StartsWith($"Server Total byte ({host.Network.Traffic.BytesOut}):", tracer.Detail);
        // A minimum that started at zero would stay there, since no count is lower; being above
        // zero shows it was taken from real counts.
        Assert.True(log.FullBPSMax >= log.FullBPSMin && log.FullBPSMin > 0);
        // the last line carries the minimum and maximum of each count in its own place
        Assert.Contains($" ({log.FullBPSMin}/{log.FullBPSMax}) ... User: ", lines[^1]);
        Assert.EndsWith($" ({log.UserBPSMin}/{log.UserBPSMax})", lines[^1]);

        host.Do(host.Network.StopHost);
        int before = File.ReadAllLines(path).Length;
        // Ninety frames are longer than the second between two lines, so a log still running would
        // have added one.
        rig.Settle(90);
        Assert.Equal(before, File.ReadAllLines(path).Length);
        Assert.Equal("", tracer.Detail);
    }
}
