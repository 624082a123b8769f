using System.Diagnostics;
using System.Numerics;
using Ashfields.EndToEnd.Tests.Harness;
using Ashfields.EndToEnd.Tests.Journeys;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>
/// A headless host and three windowed clients on loopback. One client builds a foundation and a wall at the
/// first building site, every peer shows them; then the host process is killed, and the client that takes
/// over and the two that join it show both pieces again where the old host placed them.
/// </summary>
public class PlacedObjectMigrationProcessTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    static readonly string[] Players = ["Ash", "Birch", "Cedar"];

    static readonly string[] Pieces = ["KT27", "KT29"];

    [Fact]
    public async Task A_foundation_and_wall_a_client_placed_stand_where_they_were_in_the_game_of_the_client_that_took_over()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        await using var ash = Peers.StartClient("client 1", Players[0], port);
        await using var birch = Peers.StartClient("client 2", Players[1], port);
        await using var cedar = Peers.StartClient("client 3", Players[2], port);
        LiveGame[] clients = [ash, birch, cedar];
        await CharacterReports.WaitFor(host, r => Players.All(p => r.Find(p) != null), "all three players", Deadline);
        foreach (var client in clients)
        {
            await client.WaitFor(line => line.StartsWith("Next hosts in order: ", StringComparison.Ordinal) && line.Count(c => c == ',') == 2, "the plan with all three", Deadline);
        }

        var steer = new Steering(ash, Deadline);
        await steer.Report("wait 2");
        await steer.WalkTo(BuildingJourneyTests.Pile, 1.2f);
        await BuildingJourneyTests.Gather(ash, host, steer);
        await BuildingJourneyTests.Craft(ash, host, steer, fire: false);
        await BuildingJourneyTests.PlaceFoundationAndWall(ash, host, steer, Players[0]);

        // where the host placed each piece, and every client shows it there
        var placed = Pieces.ToDictionary(p => p, p => BuildingJourneyTests.PointOf(host.Lines.First(l => l.Contains($"Placed {p} for ", StringComparison.Ordinal))));
        foreach (var client in clients)
        {
            foreach (var piece in Pieces)
            {
                int at = await client.WaitFor($"Placed object {piece} ", Deadline);
                AssertAt(placed[piece], client.Lines[at], "before the host was killed");
            }
        }

        int[] from = [.. clients.Select(c => c.Lines.Count)];
        var clock = Stopwatch.StartNew();
        host.Kill();

        var (newHost, tookOver) = await HostMigrationProcessTests.FirstOf(clients, "Took over as host of 'ashfields'", from);
        var hosting = clock.Elapsed;
        foreach (int i in Enumerable.Range(0, clients.Length).Where(i => i != newHost))
        {
            await clients[i].WaitFor("Joined the host that took over at 127.0.0.1:", Deadline, from[i]);
        }
        var rejoined = clock.Elapsed;
        // a joining client has the host's objects before it says it joined; the new host lays them again after it took over
        for (int i = 0; i < clients.Length; i++)
        {
            foreach (var piece in Pieces)
            {
                int at = await clients[i].WaitFor($"Placed object {piece} ", Deadline, i == newHost ? tookOver : from[i]);
                AssertAt(placed[piece], clients[i].Lines[at], i == newHost ? "on the new host" : $"on {Players[i]}'s game after it joined the new host");
            }
        }
        var elapsed = clock.Elapsed;
        Assert.DoesNotContain(clients, c => c.Lines.Any(l => l.Contains("Connection lost", StringComparison.Ordinal)));
        TestContext.Current.TestOutputHelper?.WriteLine($"after the host was killed: {Players[newHost]} hosted at {hosting.TotalSeconds:0.0} s, the others were in its game at " +
            $"{rejoined.TotalSeconds:0.0} s, every peer showed the foundation and the wall at {elapsed.TotalSeconds:0.0} s");
    }

    static void AssertAt(Vector3 expected, string line, string when) =>
        Assert.True(Vector3.Distance(expected, BuildingJourneyTests.PointOf(line)) < 0.05f, $"{when}: {line} is not at {expected}");
}
