using Ashfields.EndToEnd.Tests.Harness;
using Ashfields.EndToEnd.Tests.Journeys;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>A headless host process and a windowed client process meeting over loopback, as two players' machines would.</summary>
public class HostAndClientProcessTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    [Fact]
    public async Task A_client_process_joins_a_headless_host_process_and_enters_its_level()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        // the client starts once the host listens, and leaves by itself after a few seconds in the level
        await using var client = LiveGame.Start("client", ["--connect", $"127.0.0.1:{port}", "--frames", "240", "--mute"], window: true);
        await client.WaitFor("Scene loaded: ashfields", Deadline);
        var joined = await client.Ended(Deadline);
        // the host is ended once its client has gone
        await host.WaitFor(" left: ", Deadline);
        host.Interrupt();
        var server = await host.Ended(Deadline);

        Assert.True(server.ExitCode == 0, server.ToString());
        Assert.True(joined.ExitCode == 0, joined.ToString());
        Assert.Contains("Server: ", server.Log);
        Assert.Contains("connected", server.Log);
        Assert.Contains("Headless host stopped after", server.Log);
        Assert.Contains("Connecting to IP : 127.0.0.1", joined.Log);
        Assert.Contains("Client: connected as connection", joined.Log);
    }

    [Fact]
    public async Task A_client_process_running_flat_out_is_never_put_back_by_the_host()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        await using var client = Peers.StartClient("client", "Runner", port);
        await client.WaitFor("Scene loaded: ashfields", Deadline);
        await host.WaitFor("Spawn player", Deadline);
        // sprint forward for ten seconds: every report the host reads is an honest one
        client.Steer("wait 2\nscreenshot shots/start.png\nframes 1\nkey down W\nkey down LeftShift\nwait 10\nscreenshot shots/end.png\nframes 1\nkey up W\nkey up LeftShift\nquit", last: true);
        var run = await client.Ended(Deadline);
        host.Interrupt();
        var server = await host.Ended(Deadline);

        Assert.True(server.ExitCode == 0, server.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        // the character ran: the view at the end is another place
        var moved = Screens.Shot(run, "start").ShareDiffering(Screens.Shot(run, "end"));
        Assert.True(moved > 0.05, $"the view changed in {moved:P0} of the picture");
        // and the host took its run: no report refused (which puts the owner back) or dropped
        Assert.DoesNotContain("Transform of", server.Log);
        Assert.DoesNotContain("Transform reports of", server.Log);
    }
}
