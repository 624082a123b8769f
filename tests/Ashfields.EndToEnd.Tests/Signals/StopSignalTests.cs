/*
 * Runs real host and client processes through LiveGame, stops them with POSIX signals and checks
 * the exit code and the printed lines. Each test waits for start-up lines before it signals, so
 * that the signal meets a running host and not one still loading. The host's output is judged
 * after WaitForExit, which lets the output readers finish first.
 */
namespace Ashfields.EndToEnd.Tests.Signals;

/// <summary>An operator stopping a headless host with a signal: the host saves, tells its clients and exits 0.</summary>
public class StopSignalTests
{
    static readonly TimeSpan Generous = GameProcess.Deadline;

    static string[] Server(int port) => ["--server", "--level", "ashfields", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public async Task A_stop_signal_ends_a_headless_host_with_the_embedded_service_cleanly(int signal)
    {
        int port = Harness.Peers.FreeUdpPort();
        using var host = LiveGame.Start(Server(port));
        await host.WaitForLine($"listening on port {port}", Generous);
        await host.WaitForLine("Scene loaded: ashfields", Generous);

        host.Signal(signal);

        // WaitForExit gives null when the time runs out, and null == 0 is false, so a hang fails
        // here just as a non-zero exit code does.
        Assert.True(await host.WaitForExit(Generous) == 0, host.Output);
        Assert.True(host.HasLine("received: stopping"), host.Output);
        Assert.True(host.HasLine("Server stopped:"), host.Output);
        Assert.True(File.Exists(Path.Combine(host.Profile, "prefs.db")), host.Output);
    }

    [Fact]
    public async Task A_client_process_is_told_when_its_host_process_is_stopped_by_SIGTERM()
    {
        GameProcess.RequireXvfb();
        int port = Harness.Peers.FreeUdpPort();
        using var host = LiveGame.Start(Server(port));
        await host.WaitForLine($"listening on port {port}", Generous);
        using var client = LiveGame.Start(["--connect", $"127.0.0.1:{port}", "--mute"], underXvfb: true);
        await client.WaitForLine("Client: connected as connection", Generous);
        await host.WaitForLine("connected", Generous);

        host.Signal(15);

        Assert.True(await host.WaitForExit(Generous) == 0, host.Output);
        // The line may already have been printed by now: WaitForLine searches the lines kept so
        // far before it waits.
        await client.WaitForLine("Client: disconnected: server stopped", Generous);
        // the windowed game takes the same signal and closes its window
        client.Signal(15);
        Assert.True(await client.WaitForExit(Generous) == 0, client.Output);
    }
}
