using System.Numerics;
using Ashfields.EndToEnd.Tests.Harness;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>Zombies in a game of three processes: a headless host and two windowed clients standing at the start.</summary>
public class CreatureProcessTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    const string KillMessage = "Kill message: ";

    static SeenCharacter NearestCreature(Report report, Vector3 to) =>
        report.Characters.Where(c => c.Owner < 0).MinBy(c => Vector3.Distance(c.Position, to))
        ?? throw new InvalidOperationException($"no creature in {report}");

    /// <summary>The first full report a process prints after line <paramref name="from"/>.</summary>
    static async Task<Report> NextReport(LiveGame game, int from)
    {
        await game.WaitFor(line => line.StartsWith("Report ", StringComparison.Ordinal) && line.Contains(" characters at ", StringComparison.Ordinal), "a report", Deadline, from);
        Report? found = null;
        await game.WaitFor(_ => (found = CharacterReports.Read(game.Lines, from).FirstOrDefault()) != null, "a whole report", Deadline, from);
        return found!;
    }

    /// <summary>Waits for each client to load the level, then gives each the same first step.</summary>
    static async Task InTheLevel(string firstStep, params LiveGame[] clients)
    {
        foreach (var client in clients)
        {
            await client.WaitFor("Scene loaded: ashfields", Deadline);
        }
        foreach (var client in clients)
        {
            client.Steer(firstStep);
        }
    }

    [Fact]
    public async Task A_zombie_comes_to_the_players_and_strikes_and_both_clients_see_it_where_the_host_has_it()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        await using var ann = Peers.StartClient("ann", "Ann", port);
        await using var bob = Peers.StartClient("bob", "Bob", port);
        await InTheLevel("report\nwait 1", ann, bob);

        // the sites round the start wake after a calm moment, and a runner comes to strike
        int struck = await host.WaitFor(" struck '", Deadline);
        var seen = await NextReport(host, struck);
        var players = seen.Characters.Where(c => c.Owner >= 0).ToList();
        Assert.Equal(2, players.Count);
        var zombie = players.Select(p => NearestCreature(seen, p.Position)).MinBy(z => players.Min(p => Vector3.Distance(z.Position, p.Position)))!;
        Assert.True(players.Min(p => Vector3.Distance(zombie.Position, p.Position)) < 2.5f, $"no zombie at a player: {seen}");

        // both clients, asked now, see a zombie standing where the host has it, and a player's health fallen
        int annFrom = ann.Lines.Count, bobFrom = bob.Lines.Count;
        int hostFrom = host.Lines.Count;
        ann.Steer("report\nscreenshot shots/zombie.png\nframes 1");
        bob.Steer("report\nframes 1");
        var annSees = await NextReport(ann, annFrom);
        var bobSees = await NextReport(bob, bobFrom);
        var later = await NextReport(host, hostFrom);
        ann.Steer("quit", last: true);
        bob.Steer("quit", last: true);
        foreach (var report in new[] { annSees, bobSees })
        {
            var copy = NearestCreature(report, zombie.Position);
            var now = NearestCreature(later, zombie.Position);
            Assert.True(Vector3.Distance(copy.Position, now.Position) < 1.5f, $"the client sees the zombie at {copy.Position}, the host has it at {now.Position}: {report}");
        }
        var annRun = await ann.Ended(Deadline);
        var bobRun = await bob.Ended(Deadline);
        host.Interrupt();
        var server = await host.Ended(Deadline);

        Assert.True(server.ExitCode == 0, server.ToString());
        Assert.True(annRun.ExitCode == 0, annRun.ToString());
        Assert.True(bobRun.ExitCode == 0, bobRun.ToString());
        Assert.True(File.Exists(Path.Combine(annRun.Profile, "shots", "zombie.png")), annRun.ToString());
        Assert.Contains("Spawner 'Zombies", server.Log);
        Assert.Contains(" hunts '", server.Log);
        Assert.Matches(@"health now \d+", server.Log);
    }

    [Fact]
    public async Task A_zombie_that_kills_a_player_is_named_by_its_kind_in_both_clients_kill_badge()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        await using var ann = Peers.StartClient("ann", "Ann", port);
        await using var bob = Peers.StartClient("bob", "Bob", port);
        await InTheLevel("wait 1", ann, bob);

        // the players stand at the start until the zombies that come for them have struck one down
        await host.WaitFor(line => line.Contains(" struck '", StringComparison.Ordinal) && line.EndsWith("health now 0", StringComparison.Ordinal), "a player struck down", Deadline);
        var badges = new List<string>();
        foreach (var client in new[] { ann, bob })
        {
            int at = await client.WaitFor(line => line.StartsWith(KillMessage, StringComparison.Ordinal), "a kill message", Deadline);
            badges.Add(client.Lines[at][KillMessage.Length..]);
        }
        // "<killer> <color='#FF9900'>Kill</color> <victim>": a creature's kind killed a player, the same on both screens
        Assert.Equal(badges[0], badges[1]);
        var parts = badges[0].Split(" <color='#FF9900'>Kill</color> ");
        Assert.True(parts.Length == 2 && parts[1] is "Ann" or "Bob" && parts[0] is not ("" or "N/A" or "Ann" or "Bob"), $"the badge names no creature killer: {badges[0]}");
        ann.Steer("quit", last: true);
        bob.Steer("quit", last: true);
        Assert.Equal(0, (await ann.Ended(Deadline)).ExitCode);
        Assert.Equal(0, (await bob.Ended(Deadline)).ExitCode);
        host.Interrupt();
        var server = await host.Ended(Deadline);
        Assert.True(server.ExitCode == 0, server.ToString());
    }

    /// <summary>The after-death page's revive button (a fresh profile has no gold, so it offers the advert).</summary>
    const string ReviveButton = "640 448";

    [Fact]
    public async Task A_client_a_zombie_struck_down_comes_back_after_an_advert_through_the_host_and_the_other_client_sees_it_alive()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        await using var ann = Peers.StartClient("ann", "Ann", port, "--report", "1");
        await using var bob = Peers.StartClient("bob", "Bob", port, "--report", "1");
        await InTheLevel("wait 1", ann, bob);

        // the players stand at the start until a zombie strikes one down; the host's report names who
        var fallen = await CharacterReports.WaitFor(host, r => r.Characters.Any(c => c.Owner >= 0 && c.Health == 0), "a player at health 0", Deadline);
        string victim = fallen.Characters.First(c => c.Owner >= 0 && c.Health == 0).Name;
        var (dead, other) = victim == "Ann" ? (ann, bob) : (bob, ann);
        await dead.WaitFor("OpenPanelByNameAfterdead", Deadline);

        // without gold the revive button plays an advert; only the host brings the character back
        dead.Steer($"wait 1\nscreenshot shots/dead.png\nframes 1\nclick {ReviveButton}");
        await dead.WaitFor("Revive asked for 0 gold", Deadline);
        int revived = await dead.WaitFor("Revived for 0 gold", Deadline);
        await host.WaitFor("RPC respawn", Deadline);
        await CharacterReports.WaitFor(host, r => r.Find(victim) is { Health: > 0 }, $"{victim} alive on the host", Deadline, fallen.LineIndex);
        await CharacterReports.WaitFor(other, r => r.Find(victim) is { Health: > 0 }, $"{victim} alive on the other client", Deadline);
        await CharacterReports.WaitFor(dead, r => r.Find(victim) is { Health: > 0, Local: true }, $"{victim} alive on its own client", Deadline, revived);

        foreach (var client in new[] { ann, bob })
        {
            client.Steer("quit", last: true);
        }
        var runs = new[] { await ann.Ended(Deadline), await bob.Ended(Deadline) };
        Assert.All(runs, r => Assert.True(r.ExitCode == 0, r.ToString()));
        host.Interrupt();
        var server = await host.Ended(Deadline);
        Assert.True(server.ExitCode == 0, server.ToString());
        // the client never wrote its own health: the one respawn the host made is the one that counts
        Assert.Single(server.Log.Split('\n'), l => l.Contains("RPC respawn", StringComparison.Ordinal));
    }
}
