using System.Net;
using System.Net.Sockets;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>A headless host process and a windowed client process meeting over loopback, as two players' machines would.</summary>
public class HostAndClientProcessTests
{
    static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public async Task A_client_process_joins_a_headless_host_process_and_enters_its_level()
    {
        GameProcess.RequireXvfb();
        int port = FreeUdpPort();
        // the host ticks at 60 a second without a window; 40 seconds leave the client time to start and join
        var host = GameProcess.Run(["--server", "--level", "ashfields", "--port", port.ToString(), "--frames", "2400"], xvfb: null, environment: null, timeout: TimeSpan.FromSeconds(120));
        await Task.Delay(TimeSpan.FromSeconds(3), TestContext.Current.CancellationToken); // the host opens its port before the client knocks
        var client = await GameProcess.RunUnderXvfb(["--connect", $"127.0.0.1:{port}", "--frames", "240", "--mute"], TimeSpan.FromSeconds(110));
        var server = await host;

        Assert.True(server.ExitCode == 0, server.ToString());
        Assert.True(client.ExitCode == 0, client.ToString());
        Assert.Contains($"Server for level 'ashfields' listening on port {port}", server.Log);
        Assert.Contains("Server: ", server.Log);
        Assert.Contains("connected", server.Log);
        Assert.Contains("Connecting to IP : 127.0.0.1", client.Log);
        Assert.Contains("Client: connected as connection", client.Log);
        Assert.Contains("Scene loaded: ashfields", client.Log);
    }

    [Fact]
    public async Task A_client_process_running_flat_out_is_never_put_back_by_the_host()
    {
        GameProcess.RequireXvfb();
        int port = FreeUdpPort();
        var host = GameProcess.Run(["--server", "--level", "ashfields", "--port", port.ToString(), "--frames", "2400"], xvfb: null, environment: null, timeout: TimeSpan.FromSeconds(120));
        await Task.Delay(TimeSpan.FromSeconds(3), TestContext.Current.CancellationToken);
        var profile = Directory.CreateTempSubdirectory("ashfields-e2e-run-").FullName;
        var script = Path.Combine(profile, "run.txt");
        // join, then sprint forward for ten seconds: every report the host reads is an honest one
        File.WriteAllText(script, """
            wait 8
            screenshot start.png
            key down W
            key down LeftShift
            wait 10
            screenshot end.png
            key up W
            key up LeftShift
            quit
            """);
        var client = await GameProcess.RunUnderXvfb(["--connect", $"127.0.0.1:{port}", "--script", script, "--mute"], TimeSpan.FromSeconds(110), profile);
        var server = await host;

        Assert.True(server.ExitCode == 0, server.ToString());
        Assert.True(client.ExitCode == 0, client.ToString());
        Assert.Contains("Spawn player", server.Log);
        Assert.Contains("Scene loaded: ashfields", client.Log);
        // the character ran: the view at the end is another place
        var moved = new PictureCheck(Path.Combine(profile, "start.png")).ShareDiffering(new PictureCheck(Path.Combine(profile, "end.png")));
        Assert.True(moved > 0.05, $"the view changed in {moved:P0} of the picture");
        // and the host took its run: no report refused (which puts the owner back) or dropped
        Assert.DoesNotContain("Transform of", server.Log);
        Assert.DoesNotContain("Transform reports of", server.Log);
    }
}
