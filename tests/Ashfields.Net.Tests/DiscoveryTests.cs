/*
 * Checks that a peer with no connection can find a host on the local network, and that a host can
 * choose to stay hidden. In both tests a second peer runs LanDiscovery.Search against the host's
 * port, and answers arrive through the callback while the rig pumps frames.
 */
using System.Net;
using Ashfields.Net.Tests.Support;
using Ashfields.Testing;

namespace Ashfields.Net.Tests;

/// <summary>Discovery is datagrams outside any connection: real sockets.</summary>
public sealed class DiscoveryTests : IDisposable
{
    readonly LoopbackRig rig = new(NetRigTransport.Sockets);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_search_lists_a_host_with_its_name_players_and_port()
    {
        var host = rig.StartHost(m =>
        {
            m.ServerName = "Ash Camp";
            m.MaxConnections = 6;
        });
        var seeker = rig.NewPeer("seeker");
        var found = new List<LanHostInfo>();
        int port = host.Manager.ListenPort;

        // The loopback endpoint is asked directly as well, so the result does not hang on how the
        // machine routes a network-wide query.
        var search = seeker.Do(() => LanDiscovery.Search(found.Add, port, alsoAsk: [new IPEndPoint(IPAddress.Loopback, port)]));
        rig.PumpUntil(() => found.Count > 0, "an answer");
        // Leaves time for further answers, so that a host listed twice would fail the Single
        // below.
        rig.Settle();

        var info = Assert.Single(found);
        // The 1 is the host's own client, and 6 is the connection limit set above.
        Assert.Equal(new LanHostInfo("127.0.0.1", port, "Ash Camp", 1, 6), info);
        Assert.Equal(found, search.Hosts);
    }

    [Fact]
    public void A_host_that_does_not_answer_discovery_stays_hidden_and_the_search_ends()
    {
        var host = rig.StartHost(m => m.AnswerDiscovery = false);
        var seeker = rig.NewPeer("seeker");
        int port = host.Manager.ListenPort;
        var found = new List<LanHostInfo>();

        // The short limit lets the search end by itself. The list is checked only after that,
        // since it would also be empty before a late answer.
        var search = seeker.Do(() => LanDiscovery.Search(found.Add, port, seconds: 0.5, alsoAsk: [new IPEndPoint(IPAddress.Loopback, port)]));
        rig.PumpUntil(() => !search.IsRunning, "the search to end");

        Assert.Empty(found);
    }
}
