/*
 * Takes one match through creation, joining and a repeated ticket, in three worlds that share a
 * single in-memory service. The order of steps matters because the service keeps state: HostPort
 * must be set after the host listens and before the client joins, since the join answer passes it
 * on. That same answer issues the ticket which the verify call later checks. Waiting is done with
 * rig.WaitFor, as the service's answers arrive asynchronously.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Net.Matchmaking;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Core;

/// <summary>
/// Hosting an advertised match and joining it from the list, against a stand-in for the matchmaking service
/// that hands out one ticket and accepts it once.
/// </summary>
public sealed class OnlineHostingTests : IDisposable
{
    sealed class StandInService : HttpMessageHandler
    {
        /// <summary>
        /// Filled in by the test with the port the host really listens on; the join answer sends
        /// the client there.
        /// </summary>
        public int HostPort;
        public string? IssuedTicket;
        public int Verifications;
        bool ticketUsed;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string path = request.RequestUri!.AbsolutePath;
            string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            // Arms are tried in order, so a POST to /matches creates the match and any other
            // method on that path gets the list. The join arm also stores the ticket in
            // IssuedTicket while building its answer. Other paths get an empty object with status
            // 200, so they do not fail the caller.
            object answer = path switch
            {
                "/matches" when request.Method == HttpMethod.Post => new { id = "m1", hostToken = "secret", hostAddress = "127.0.0.1", hostPort = 9000, domain = 0, heartbeatIntervalSeconds = 10.0 },
                "/matches" => new { matches = new[] { new { id = "m1", name = "Ash", currentPlayers = 1, maxSize = 4, isPrivate = false, domain = 0 } }, page = 0, size = 50, total = 1 },
                "/matches/m1/join" => new { id = "m1", hostAddress = "127.0.0.1", hostPort = HostPort, ticket = IssuedTicket = "ticket-1", ticketLifetimeSeconds = 60.0 },
                "/matches/m1/verify" => Verify(body),
                _ => new { },
            };
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(JsonSerializer.Serialize(answer), Encoding.UTF8, "application/json") };
        }

        object Verify(string body)
        {
            Verifications++;
            // Before any join IssuedTicket is null, and the search is for a NUL character, which
            // JSON text does not hold unescaped, so the call is refused. After a join the first
            // body with "ticket-1" gives ok and sets ticketUsed; the second finds it set and gets
            // accepted = false, still with status 200. Verifications counts both.
            bool ok = body.Contains(IssuedTicket ?? "\u0000", StringComparison.Ordinal) && !ticketUsed;
            ticketUsed |= ok;
            return new { accepted = ok };
        }
    }

    readonly NetRig rig = new();
    readonly StandInService service = new();

    World Menu(string label) => MenuWorlds.Open(rig, label, service);

    [Fact]
    public void A_listed_match_is_hosted_on_port_9000_and_joined_with_a_ticket_checked_once()
    {
        var host = Menu("host");
        var hostNet = Drova.gameNetwork!;
        // Set before StartGame, which reads it for the limit: the 3 comes back in the log line and
        // in MaxConnections below.
        hostNet.HostMaxConnections = 3;
        int configuredPort = hostNet.NetworkPort;
        Drova.gameManager!.StartGame("arena", DrovaGameType.HostOnline);
        rig.WaitFor(() => hostNet.IsHost, "the match to be created and hosted");
        Assert.True(hostNet.IsHost, string.Join("\n", host.LogCapture.Entries.Select(e => e.Message)));
        Assert.Equal(GameNetwork.MatchListenPort, hostNet.ListenPort);
        Assert.True(host.LogCapture.Contains("Create match succeeded m1 port:9000 domain:0"));
        Assert.True(host.LogCapture.Contains("Host game Max3"));
        Assert.Equal(3, hostNet.MaxConnections);
        Assert.Equal(configuredPort, hostNet.NetworkPort); // a later game does not inherit the match's port
        service.HostPort = hostNet.ListenPort;

        var client = Menu("client");
        var clientNet = Drova.gameNetwork!;
        clientNet.GameSelected(new MatchInfo("m1", "Ash", 1, 4, false, 0));
        // The scene name has no effect for a joining client: it ends up in "arena", the scene the
        // host is playing.
        Drova.gameManager!.StartGame("ignored", DrovaGameType.Connect);
        rig.WaitFor(() => clientNet.IsClientReady, "the client to join with its ticket");
        Assert.True(clientNet.IsClientReady, string.Join("\n", client.LogCapture.Entries.Select(e => e.Message)));
        Assert.True(client.LogCapture.Contains("Connecting to matchMaker"));
        Assert.True(client.LogCapture.Contains("Connected!"));
        Assert.Equal("arena", client.Scenes.ActiveSceneName);
        // One check after two peers are in the game: the client's ticket was verified, while the
        // host's own player needed no verification.
        Assert.Equal(1, service.Verifications);

        // the same ticket a second time is refused by the service, so the host turns the connection away
        var thief = Menu("thief");
        var thiefNet = Drova.gameNetwork!;
        // Address, port and ticket are set by hand and StartClient is called directly, so no join
        // request issues a new ticket. The host still has to ask the service, which brings the
        // count to 2.
        thiefNet.NetworkAddress = "127.0.0.1";
        thiefNet.NetworkPort = hostNet.ListenPort;
        thiefNet.ConnectData = "ticket-1";
        thiefNet.StartClient();
        rig.WaitFor(() => !thiefNet.IsClient, "the second use of the ticket to be refused");
        Assert.False(thiefNet.IsClientReady);
        Assert.Equal(2, service.Verifications);
    }

    public void Dispose() => rig.Dispose();
}
