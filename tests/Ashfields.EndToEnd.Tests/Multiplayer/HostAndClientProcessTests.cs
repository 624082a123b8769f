using System.Net;
using Ashfields.EndToEnd.Tests.Harness;
using Ashfields.EndToEnd.Tests.Journeys;
using Ashfields.Engine.Persistence;
using Ashfields.Testing;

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
        // the client starts once the host listens, and leaves once the host has put its player in the level
        await using var client = Peers.StartClient("client", "Ash", port);
        await client.WaitFor("Scene loaded: ashfields", Deadline);
        await host.WaitFor("Spawn player", Deadline);
        client.Steer("quit", last: true);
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

    [Fact]
    public async Task A_client_process_joins_a_host_process_while_one_connect_request_is_replayed_at_it_from_400_ports()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        GameRun joined;
        // the flood comes from another loopback address, so the host's own limit per address (its default) meets it
        using (new ReplayFlood(ReplayFlood.CaptureConnectRequest(), IPAddress.Parse("127.0.0.2"), 400, new IPEndPoint(IPAddress.Loopback, port)))
        {
            await using var client = LiveGame.Start("client", ["--connect", $"127.0.0.1:{port}", "--frames", "240", "--mute"], window: true);
            await client.WaitFor("Scene loaded: ashfields", Deadline);
            joined = await client.Ended(Deadline);
        }
        host.Interrupt();
        var server = await host.Ended(Deadline);

        Assert.True(server.ExitCode == 0, server.ToString());
        Assert.True(joined.ExitCode == 0, joined.ToString());
        Assert.Contains("Refusing connect requests from 127.0.0.2", server.Log);
        Assert.Contains("Client: connected as connection", joined.Log);
        Assert.DoesNotContain("server full", joined.Log);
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
        const string user = "E2E-BOB";
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        string bobProfile = ProfileOfUser(user);
        // Eve's profile names Bob's user id but holds a secret of its own; whichever of them comes second is refused
        await using var bob = Steered("bob", bobProfile, port);
        await using var eve = Steered("eve", ProfileOfUser(user), port);
        await host.WaitFor("Spawn player ", Deadline);
        await host.WaitFor($"it could not prove it is user {user}", Deadline);
        bob.Steer("quit", last: true);
        eve.Steer("quit", last: true);
        var bobRun = await bob.Ended(Deadline);
        var eveRun = await eve.Ended(Deadline);
        host.Interrupt();
        var server = await host.Ended(Deadline);

        Assert.True(server.ExitCode == 0, server.ToString());
        Assert.True(bobRun.ExitCode == 0, bobRun.ToString());
        Assert.True(eveRun.ExitCode == 0, eveRun.ToString());
        Assert.True(CountOf(server.Log, "Spawn player ") == 1, server.ToString());
        using var store = new SqlitePreferenceStore(bobProfile);
        string secret = store.GetString("UID_SECRET");
        Assert.NotEqual("", secret);
        Assert.DoesNotContain(secret, server.Log + server.Stdout, StringComparison.Ordinal);
    }

    /// <summary>A windowed client joining on its own profile, its script held until the test steers it.</summary>
    static LiveGame Steered(string name, string profile, int port)
    {
        var script = Path.Combine(profile, "script.txt");
        File.WriteAllText(script, "move 640 360\nframes 1\n" + LiveGame.AwaitStep(1) + "\n");
        return LiveGame.Start(name, ["--connect", $"127.0.0.1:{port}", "--script", script, "--mute"], window: true, profile);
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
