using System.Diagnostics;
using System.Numerics;
using Ashfields.EndToEnd.Tests.Harness;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>
/// A headless host and three windowed clients, each its own process on loopback. The host process is killed;
/// one client hosts the game and the other two join it, each with its character where it stood and with its
/// pack, as the reports before and after show.
/// </summary>
public class HostMigrationProcessTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    static readonly string[] Players = ["Ash", "Birch", "Cedar"];

    [Fact]
    public async Task When_the_host_process_is_killed_one_client_hosts_and_the_others_play_on_in_its_game_with_their_characters()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        await using var ash = Peers.StartClient("client 1", Players[0], port, "--report", "0.25");
        await using var birch = Peers.StartClient("client 2", Players[1], port, "--report", "0.25");
        await using var cedar = Peers.StartClient("client 3", Players[2], port, "--report", "0.25");
        LiveGame[] clients = [ash, birch, cedar];
        var allIn = await CharacterReports.WaitFor(host, r => Players.All(p => r.Find(p) != null), "all three players", Deadline);

        // each walks off its spawn point, so a fresh spawn after the takeover would show; then stands
        string[] walks = ["key down W\nwait 1.5\nkey up W", "key down D\nwait 1.5\nkey up D", "key down S\nwait 1.5\nkey up S"];
        for (int i = 0; i < clients.Length; i++)
        {
            await clients[i].WaitFor("Next hosts in order: ", Deadline);
            clients[i].Steer(walks[i]);
        }
        foreach (var client in clients)
        {
            await client.WaitFor(line => line.StartsWith("Next hosts in order: ", StringComparison.Ordinal) && line.Count(c => c == ',') == 2, "the plan with all three", Deadline);
        }
        // the host's last word on every character, once they stand: two reports 1 s apart that agree
        var before = await CharacterReports.WaitFor(host, r => r.Time >= allIn.Time + 6 && Players.All(p => r.Find(p) != null), "the characters standing after their walks", Deadline);
        var hostLines = host.Lines;
        var items = Players.ToDictionary(p => p, p => CharacterReports.ItemsOf(hostLines, before, p));
        Assert.All(items, i => Assert.False(string.IsNullOrEmpty(i.Value), $"the host did not report {i.Key}'s pack"));

        int[] from = [.. clients.Select(c => c.Lines.Count)];
        var clock = Stopwatch.StartNew();
        host.Kill();

        var (newHost, tookOver) = await FirstOf(clients, "Took over as host of 'ashfields'", from);
        var hosting = clock.Elapsed;
        var others = Enumerable.Range(0, clients.Length).Where(i => i != newHost).ToArray();
        var joined = new int[clients.Length];
        foreach (int i in others)
        {
            joined[i] = await clients[i].WaitFor("Joined the host that took over at 127.0.0.1:", Deadline, from[i]);
        }
        var rejoined = clock.Elapsed;
        var after = await CharacterReports.WaitFor(clients[newHost], r => Players.All(p => r.Find(p) is { } c && Flat(c.Position, before.Find(p)!.Position) < 1f),
            "every character back where it stood", Deadline, tookOver);
        var elapsed = clock.Elapsed;

        var newHostLines = clients[newHost].Lines;
        foreach (var player in Players)
        {
            Assert.True(items[player] == CharacterReports.ItemsOf(newHostLines, after, player),
                $"{player}'s pack on the new host is not the one the old host had ({items[player]})\n{string.Join('\n', newHostLines.Skip(after.LineIndex).Take(4))}");
        }
        // each player looks out of its own character again, and sees it where the new host has it
        foreach (int i in others)
        {
            // the character arrives at a spawn point and is put back a moment later: wait for it there
            var own = await CharacterReports.WaitFor(clients[i], r => r.Find(Players[i]) is { Local: true } c && Flat(c.Position, before.Find(Players[i])!.Position) < 1f,
                "its own character where it stood", Deadline, joined[i]);
            Assert.Equal(items[Players[i]], CharacterReports.ItemsOf(clients[i].Lines, own, Players[i]));
        }
        Assert.DoesNotContain(clients, c => c.Lines.Any(l => l.Contains("Connection lost", StringComparison.Ordinal)));
        TestContext.Current.TestOutputHelper?.WriteLine($"after the host was killed: a client hosted at {hosting.TotalSeconds:0.0} s, the others were in its game at " +
            $"{rejoined.TotalSeconds:0.0} s, every character was back where it stood at {elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>Which of the peers prints <paramref name="text"/> first (after its line in <paramref name="from"/>), and at which line.</summary>
    internal static async Task<(int Peer, int Line)> FirstOf(LiveGame[] peers, string text, int[] from)
    {
        var waits = peers.Select((p, i) => p.WaitFor(text, Deadline, from[i])).ToArray();
        var first = await Task.WhenAny(waits);
        return (Array.IndexOf(waits, first), await first);
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
}
