using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Game.Net;
using Ashfields.Game.Net.Migration;
using Ashfields.Game.Tests.Core;
using Ashfields.Net.Matchmaking;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Net;

/// <summary>
/// A match listed through a stand-in for the matchmaking service loses its host: the client that takes the
/// game over moves the match to itself once the service lets it, and the other player comes back with the
/// game's succession token in place of a ticket.
/// </summary>
public sealed class ListedMatchMigrationTests : IDisposable
{
    /// <summary>Hands out tickets, and moves the match on the second ask (the first comes while the old host still counts as alive).</summary>
    sealed class StandInService : HttpMessageHandler
    {
        public readonly ConcurrentQueue<(string Path, string Bearer, string Body)> Calls = new();
        public int HostPort;
        int tickets;
        int moves;
        readonly ConcurrentDictionary<string, bool> issued = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string path = request.RequestUri!.AbsolutePath;
            string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            Calls.Enqueue((path, request.Headers.Authorization?.Parameter ?? "", body));
            var status = HttpStatusCode.OK;
            object answer = path switch
            {
                "/matches" => new { id = "m1", hostToken = "host-1", successionToken = "pass-1", hostAddress = "127.0.0.1", hostPort = 9000, domain = 0, heartbeatIntervalSeconds = 10.0 },
                "/matches/m1/join" => new { id = "m1", hostAddress = "127.0.0.1", hostPort = HostPort, ticket = Issue(), ticketLifetimeSeconds = 60.0 },
                "/matches/m1/verify" => new { accepted = issued.TryRemove(JsonDocument.Parse(body).RootElement.GetProperty("ticket").GetString()!, out _) },
                "/matches/m1/move" when Interlocked.Increment(ref moves) == 1 => Refuse(out status),
                "/matches/m1/move" => new { id = "m1", hostToken = "host-2", successionToken = "pass-2", hostAddress = "127.0.0.1", hostPort = JsonDocument.Parse(body).RootElement.GetProperty("hostPort").GetInt32(), domain = 0, heartbeatIntervalSeconds = 10.0 },
                _ => new { },
            };
            return new HttpResponseMessage(status) { Content = new StringContent(JsonSerializer.Serialize(answer), Encoding.UTF8, "application/json") };
        }

        string Issue()
        {
            string ticket = $"ticket-{Interlocked.Increment(ref tickets)}";
            issued[ticket] = true;
            return ticket;
        }

        static object Refuse(out HttpStatusCode status)
        {
            status = HttpStatusCode.Conflict;
            return new { error = "the host still sends its heartbeat" };
        }

        public int CallsTo(string path) => Calls.Count(c => c.Path == path);
    }

    readonly NetRig rig = new();
    readonly StandInService service = new();

    World Menu(string label)
    {
        var w = MenuWorlds.Open(rig, label, service);
        // the arena has no ground to stand on: the players here need no characters
        w.GetTemplate(NetTemplates.PlayerConnector)!.GetComponent<PlayerConnector>()!.AutoSpawn = false;
        return w;
    }

    GameNetwork JoinFromList(string label)
    {
        var world = Menu(label);
        var network = Drova.gameNetwork!;
        network.GameSelected(new MatchInfo("m1", "Ash", 1, 4, false, 0));
        Drova.gameManager!.StartGame("ignored", DrovaGameType.Connect);
        rig.WaitFor(() => network.IsClientReady, $"{label} to join with its ticket");
        return network;
    }

    static HostSuccession Succession(GameNetwork network) => network.World!.Do(() => HostSuccession.For(network));

    [Fact]
    public void The_match_follows_the_game_to_its_new_host_and_its_players_come_back_without_a_ticket()
    {
        Menu("host");
        var hostNet = Drova.gameNetwork!;
        Drova.gameManager!.StartGame("arena", DrovaGameType.HostOnline);
        rig.WaitFor(() => hostNet.IsHost, "the match to be created and hosted");
        service.HostPort = hostNet.ListenPort;
        GameNetwork[] clients = [JoinFromList("ann"), JoinFromList("bob")];
        rig.WaitFor(() => clients.All(c => Succession(c).Plan is { Candidates.Count: 2, Match: { NetworkId: "m1", Token: "pass-1" } }), "both clients to hold the plan with the match");
        int verified = service.CallsTo("/matches/m1/verify");

        rig.Vanish(hostNet);

        var plan = Succession(clients[0]).Plan!;
        var next = clients.Single(c => c.ClientConnection!.Id == plan.Candidates[0].ConnectionId);
        var other = clients.Single(c => c != next);
        rig.WaitFor(() => next.IsHost && next.HostedMatch is { HostToken: "host-2" } && other.IsClientReady && next.Connections.Count == 2,
            "the match to move to the new host and the other player to be back");

        // asked again after the service said the old host still counted; with the old game's token, for the new port
        var moves = service.Calls.Where(c => c.Path == "/matches/m1/move").ToList();
        Assert.Equal(2, moves.Count);
        Assert.All(moves, m => Assert.Equal("pass-1", m.Bearer));
        Assert.Contains($"\"hostPort\":{Succession(next).OfferedPort}", moves[1].Body);
        Assert.Equal(Succession(next).OfferedPort, next.HostedMatch!.Port);
        Assert.True(next.World!.LogCapture.Contains($"Match m1 moved here, port:{Succession(next).OfferedPort}"));
        // the player who came back showed the game's token: the service was not asked about a ticket
        Assert.Equal(verified, service.CallsTo("/matches/m1/verify"));
        Assert.Equal("pass-1", other.ConnectData);

        // somebody who is not of this game and brings no ticket stays out
        Menu("stranger");
        var stranger = Drova.gameNetwork!;
        Assert.True(stranger.World!.Do(() => stranger.ConnectTo("127.0.0.1", next.ListenPort)));
        rig.WaitFor(() => !stranger.IsClient, "the stranger to be refused");
        Assert.False(stranger.IsClientReady);
    }

    public void Dispose() => rig.Dispose();
}
