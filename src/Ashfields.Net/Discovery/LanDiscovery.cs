/*
 * Runs timed searches for hosts over one UDP socket that all searches of a world share. Search
 * fetches or adds the world's LanDiscovery system, and Begin opens the socket if none is open,
 * queues a LanSearch and sends the first request. From then on EarlyUpdate drives everything:
 * polling raises OnNetworkReceiveUnconnected, which offers each parsed host to the running
 * searches, and then finished searches are dropped and due ones ask again. When the list is empty,
 * Shutdown closes the socket and the next Begin opens a new one.
 */
using System.Net;
using System.Net.Sockets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using LiteNetLib;

namespace Ashfields.Net;

/// <summary>One search for hosts; it asks again every second until it ends or is stopped.</summary>
public sealed class LanSearch
{
    readonly List<LanHostInfo> hosts = [];

    internal LanSearch(Action<LanHostInfo> found, int port, IReadOnlyList<IPEndPoint> targets, double endsAt)
    {
        Found = found;
        Port = port;
        Targets = targets;
        EndsAt = endsAt;
    }

    internal Action<LanHostInfo> Found { get; }
    internal int Port { get; }
    internal IReadOnlyList<IPEndPoint> Targets { get; }
    /// <summary>
    /// EndsAt and NextAsk are seconds on the world's RealtimeSinceStartup clock, not durations.
    /// </summary>
    internal double EndsAt { get; }
    internal double NextAsk { get; set; }

    public IReadOnlyList<LanHostInfo> Hosts => hosts;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// Only clears the flag: no callback follows, and the next EarlyUpdate takes the search off the
    /// list.
    /// </summary>
    public void Stop() => IsRunning = false;

    internal bool Add(LanHostInfo host)
    {
        // A host may answer every repeated request, so address and port together identify it and
        // later answers are dropped.
        if (hosts.Exists(h => h.Address == host.Address && h.Port == host.Port))
        {
            return false;
        }
        hosts.Add(host);
        return true;
    }
}

/// <summary>
/// Finds hosts on the local network without an address: it broadcasts a request to the game port (and
/// sends it to any extra addresses given) and lists the hosts that answer. Polled on the world's thread,
/// so callbacks run there.
/// </summary>
public sealed class LanDiscovery : WorldSystem, INetEventListener
{
    readonly List<LanSearch> searches = [];
    NetManager? net;

    public override int Order => -1000;

    /// <summary>Searches from the current world; <paramref name="found"/> runs once per host that answers.</summary>
    public static LanSearch Search(Action<LanHostInfo> found, int port = NetworkManager.DefaultPort, double seconds = 3, IReadOnlyList<IPEndPoint>? alsoAsk = null)
    {
        var world = World.Current ?? throw new InvalidOperationException("No current world.");
        var discovery = world.GetSystem<LanDiscovery>() ?? world.AddSystem(new LanDiscovery());
        return discovery.Begin(found, port, seconds, alsoAsk ?? []);
    }

    LanSearch Begin(Action<LanHostInfo> found, int port, double seconds, IReadOnlyList<IPEndPoint> alsoAsk)
    {
        if (net == null)
        {
            Diagnostics.NetLibraryLog.Install();
            net = new NetManager(this) { UnconnectedMessagesEnabled = true, BroadcastReceiveEnabled = true, AutoRecycle = true, IPv6Enabled = false };
            // Start without a port takes any free one, so searching does not compete for the game
            // port. On failure the search stays queued, sends nothing and ends at its time with no
            // hosts.
            if (!net.Start())
            {
                Log.Error("LAN discovery could not open a socket");
            }
        }
        var search = new LanSearch(found, port, alsoAsk, World.Clock.RealtimeSinceStartup + seconds);
        searches.Add(search);
        Ask(search);
        return search;
    }

    void Ask(LanSearch search)
    {
        if (net is not { IsRunning: true })
        {
            return;
        }
        // With the default 3 seconds, requests go out at about 0, 1 and 2 seconds; at 3 the end
        // check in EarlyUpdate wins.
        search.NextAsk = World.Clock.RealtimeSinceStartup + 1.0;
        var request = DiscoveryProtocol.WriteRequest();
        net.SendBroadcast(request, search.Port);
        foreach (var target in search.Targets)
        {
            net.SendUnconnectedMessage(request, target);
        }
        net.TriggerUpdate();
    }

    public override void EarlyUpdate()
    {
        if (net == null)
        {
            return;
        }
        // Polling comes before the expiry check, so answers already waiting still reach a search
        // that ends this frame.
        net.PollEvents();
        double now = World.Clock.RealtimeSinceStartup;
        // Walks backwards so RemoveAt does not shift entries still to be visited.
        for (int i = searches.Count - 1; i >= 0; i--)
        {
            var search = searches[i];
            if (!search.IsRunning || now >= search.EndsAt)
            {
                search.IsRunning = false;
                searches.RemoveAt(i);
            }
            else if (now >= search.NextAsk)
            {
                Ask(search);
            }
        }
        if (searches.Count == 0)
        {
            // no socket stays open between searches
            Shutdown();
        }
    }

    public override void Shutdown()
    {
        net?.Stop();
        net = null;
        // Whoever still holds a search sees it end, even when the system shuts down early.
        foreach (var search in searches)
        {
            search.IsRunning = false;
        }
        searches.Clear();
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader packet, UnconnectedMessageType messageType)
    {
        // The address comes from the packet's sender; a packet that does not parse as an answer
        // gives null and is ignored.
        var host = DiscoveryProtocol.ReadAnswer(remoteEndPoint.Address.ToString(), packet.RawData, packet.Position, packet.AvailableBytes);
        if (host == null)
        {
            return;
        }
        // Iterates over a copy because a callback may start another search, which adds to the
        // list. IsRunning is checked per search since an earlier callback may have stopped a later
        // one.
        foreach (var search in searches.ToArray())
        {
            if (search.IsRunning && search.Add(host))
            {
                // A throwing callback is logged so that the remaining searches still get the host.
                try
                {
                    search.Found(host);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "LAN discovery callback");
                }
            }
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    /// <summary>
    /// Discovery uses only unconnected messages, so it accepts no peers and the peer handlers stay
    /// empty.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
}
