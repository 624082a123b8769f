using System.Net;
using System.Net.Sockets;
using Ashfields.Engine.Persistence;
using Ashfields.Testing;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>A headless host process and a windowed client process meeting over loopback, as two players' machines would.</summary>
public class HostAndClientProcessTests
{
    static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// A client process's deadline. The runs are whole numbers of frames; a loaded machine plays them slower
    /// than their nominal length, so the deadlines are generous and the tests wait on the processes' end.
    /// </summary>
    static readonly TimeSpan ClientDeadline = TimeSpan.FromSeconds(240);

    /// <summary>A headless host process of the level for 2400 ticks: 40 s at 60 a second, on an idle machine.</summary>
    static Task<GameRun> HeadlessHost(int port) =>
        GameProcess.Run(["--server", "--level", "ashfields", "--port", port.ToString(), "--frames", "2400"], xvfb: null, environment: null, timeout: TimeSpan.FromSeconds(300));

    [Fact]
    public async Task A_client_process_joins_a_headless_host_process_and_enters_its_level()
    {
        GameProcess.RequireXvfb();
        int port = FreeUdpPort();
        // 40 seconds of host leave the client time to start and join
        var host = HeadlessHost(port);
        await Task.Delay(TimeSpan.FromSeconds(3), TestContext.Current.CancellationToken); // the host opens its port before the client knocks
        var client = await GameProcess.RunUnderXvfb(["--connect", $"127.0.0.1:{port}", "--frames", "240", "--mute"], ClientDeadline);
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
    public async Task A_client_process_joins_a_host_process_while_one_connect_request_is_replayed_at_it_from_400_ports()
    {
        GameProcess.RequireXvfb();
        int port = FreeUdpPort();
        var host = HeadlessHost(port);
        await Task.Delay(TimeSpan.FromSeconds(3), TestContext.Current.CancellationToken); // the host opens its port before anyone knocks
        GameRun client;
        // the flood comes from another loopback address, so the host's own limit per address (its default) meets it
        using (new ReplayFlood(ReplayFlood.CaptureConnectRequest(), IPAddress.Parse("127.0.0.2"), 400, new IPEndPoint(IPAddress.Loopback, port)))
        {
            client = await GameProcess.RunUnderXvfb(["--connect", $"127.0.0.1:{port}", "--frames", "240", "--mute"], ClientDeadline);
        }
        var server = await host;

        Assert.True(server.ExitCode == 0, server.ToString());
        Assert.True(client.ExitCode == 0, client.ToString());
        Assert.Contains("Refusing connect requests from 127.0.0.2", server.Log);
        Assert.Contains("Client: connected as connection", client.Log);
        Assert.Contains("Scene loaded: ashfields", client.Log);
        Assert.DoesNotContain("server full", client.Log);
    }

    /// <summary>A fresh profile folder whose store already names a user, as one copied from another machine would.</summary>
    static string ProfileOfUser(string userId)
    {
        var folder = Directory.CreateTempSubdirectory("ashfields-e2e-").FullName;
        using var store = new SqlitePreferenceStore(folder);
        store.SetString("UID", userId);
        store.Save();
        return folder;
    }

    [Fact]
    public async Task Of_two_client_processes_with_one_user_id_only_the_one_holding_its_secret_gets_a_character()
    {
        GameProcess.RequireXvfb();
        int port = FreeUdpPort();
        const string user = "E2E-BOB";
        var host = HeadlessHost(port);
        await Task.Delay(TimeSpan.FromSeconds(3), TestContext.Current.CancellationToken); // the host opens its port before the clients knock
        string bobProfile = ProfileOfUser(user);
        // Eve's profile names Bob's user id but holds a secret of its own; whichever of them comes second is refused
        var bob = GameProcess.RunUnderXvfb(["--connect", $"127.0.0.1:{port}", "--frames", "1200", "--mute"], ClientDeadline, bobProfile);
        var eve = GameProcess.RunUnderXvfb(["--connect", $"127.0.0.1:{port}", "--frames", "900", "--mute"], ClientDeadline, ProfileOfUser(user));
        var server = await host;
        var bobRun = await bob;
        var eveRun = await eve;

        Assert.True(server.ExitCode == 0, server.ToString());
        Assert.True(bobRun.ExitCode == 0, bobRun.ToString());
        Assert.True(eveRun.ExitCode == 0, eveRun.ToString());
        Assert.True(server.Log.Contains($"it could not prove it is user {user}", StringComparison.Ordinal), server.ToString());
        Assert.True(CountOf(server.Log, "Spawn player ") == 1, server.ToString());
        using var store = new SqlitePreferenceStore(bobProfile);
        string secret = store.GetString("UID_SECRET");
        Assert.NotEqual("", secret);
        Assert.DoesNotContain(secret, server.Log + server.Stdout, StringComparison.Ordinal);
    }

    static int CountOf(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }
}
