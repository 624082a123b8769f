using System.Net;
using System.Net.Sockets;
using Ashfields.Net;

namespace Ashfields.Testing;

/// <summary>
/// A transport that carries packets between the worlds of one test in memory. A send is queued on the
/// receiving endpoint and raised when that world polls, at the start of its next frame: what arrives, and
/// when, depends only on the order the worlds are stepped, never on threads or the wall clock. Give every
/// world of a test the same network (as the world's <see cref="INetTransport"/> service).
/// There are no time-outs and no pings: a peer that stops without a word is reported "timed out" to the
/// other side at its next poll. Tests of time-outs and of the socket transport itself use real sockets.
/// </summary>
public sealed class MemoryNetwork : INetTransport
{
    public const int FirstPort = 41000;

    readonly Dictionary<int, MemoryEndpoint> listeners = [];
    int nextPort = FirstPort;

    public INetEndpoint Open(ITransportEvents events, TransportOptions options) => new MemoryEndpoint(this, events);

    internal int TakePort(int wanted)
    {
        if (wanted != 0)
        {
            return wanted;
        }
        while (listeners.ContainsKey(nextPort))
        {
            nextPort++;
        }
        return nextPort++;
    }

    internal bool Bind(int port, MemoryEndpoint endpoint) => listeners.TryAdd(port, endpoint);

    internal void Unbind(int port, MemoryEndpoint endpoint)
    {
        if (listeners.TryGetValue(port, out var bound) && bound == endpoint)
        {
            listeners.Remove(port);
        }
    }

    internal MemoryEndpoint? Listener(int port) => listeners.GetValueOrDefault(port);

    /// <summary>
    /// Every packet between peers passes here. Delivery is reliable and in order; a way to lose, delay or
    /// reorder packets would shape them at this one point.
    /// </summary>
    internal static void Deliver(MemoryPeer from, byte[] data, int offset, int count, NetDelivery delivery)
    {
        if (from.Remote is not { IsConnected: true } to)
        {
            return;
        }
        var copy = data.AsSpan(offset, count).ToArray();
        from.Owner.CountSent(count);
        to.Owner.Enqueue(new MemoryEvent(MemoryEventKind.Receive, to, copy, null, null));
    }
}

enum MemoryEventKind
{
    Request,
    Connected,
    Disconnected,
    Receive,
}

readonly record struct MemoryEvent(MemoryEventKind Kind, MemoryPeer? Peer, byte[]? Data, string? Reason, MemoryRequest? Request);

/// <summary>One endpoint of a <see cref="MemoryNetwork"/>: a listening server or a connecting client.</summary>
sealed class MemoryEndpoint(MemoryNetwork network, ITransportEvents events) : INetEndpoint
{
    readonly Queue<MemoryEvent> inbox = new();
    readonly List<MemoryPeer> peers = [];
    TransportStatistics statistics;
    bool running;

    public bool IsRunning => running;

    public int LocalPort { get; private set; }

    public TransportStatistics Statistics => statistics;

    public bool Listen(IPAddress address, int port)
    {
        int taken = network.TakePort(port);
        if (running || !network.Bind(taken, this))
        {
            return false;
        }
        LocalPort = taken;
        running = true;
        return true;
    }

    public bool Connect(string address, int port, byte[] request)
    {
        if (running)
        {
            return false;
        }
        running = true;
        LocalPort = network.TakePort(0);
        var mine = new MemoryPeer(this, $"memory:{port}");
        peers.Add(mine);
        if (network.Listener(port) is { IsRunning: true } server)
        {
            server.Enqueue(new MemoryEvent(MemoryEventKind.Request, null, null, null, new MemoryRequest(server, mine, request)));
        }
        else
        {
            Enqueue(new MemoryEvent(MemoryEventKind.Disconnected, mine, null, NetProtocol.Reasons.ConnectionFailed, null));
        }
        return true;
    }

    internal void Enqueue(MemoryEvent e)
    {
        if (running)
        {
            inbox.Enqueue(e);
        }
    }

    internal void CountSent(int bytes) => statistics = statistics with { BytesSent = statistics.BytesSent + bytes, PacketsSent = statistics.PacketsSent + 1 };

    internal void Adopt(MemoryPeer peer) => peers.Add(peer);

    /// <summary>Raises what arrived, and what the handlers cause on this side (an accepted peer's arrival), in order.</summary>
    public void Poll()
    {
        while (running && inbox.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case MemoryEventKind.Request:
                    events.OnConnectionRequest(e.Request!);
                    break;
                case MemoryEventKind.Connected:
                    events.OnPeerConnected(e.Peer!);
                    break;
                case MemoryEventKind.Disconnected:
                    e.Peer!.IsConnected = false;
                    peers.Remove(e.Peer);
                    events.OnPeerDisconnected(e.Peer, e.Reason!);
                    break;
                case MemoryEventKind.Receive when e.Peer!.IsConnected:
                    statistics = statistics with { BytesReceived = statistics.BytesReceived + e.Data!.Length, PacketsReceived = statistics.PacketsReceived + 1 };
                    events.OnReceive(e.Peer, e.Data!, 0, e.Data!.Length);
                    break;
            }
        }
    }

    public void Flush()
    {
    }

    public void Disconnect(ITransportPeer peer, string reason)
    {
        var mine = (MemoryPeer)peer;
        peers.Remove(mine);
        mine.Close(reason);
    }

    public void DisconnectAll(string reason)
    {
        foreach (var peer in peers.ToArray())
        {
            Disconnect(peer, reason);
        }
    }

    public void SendUnconnected(byte[] data, IPEndPoint to)
    {
        // LAN discovery goes over real sockets; nothing outside a connection travels here
    }

    public void Stop(bool tellPeers)
    {
        DisconnectAll(tellPeers ? NetProtocol.Reasons.Disconnected : NetProtocol.Reasons.TimedOut);
        running = false;
        inbox.Clear();
        network.Unbind(LocalPort, this);
    }
}

/// <summary>One end of a connection in memory; its <see cref="Remote"/> is the other end, once the server accepts.</summary>
sealed class MemoryPeer(MemoryEndpoint owner, string address) : ITransportPeer
{
    public MemoryEndpoint Owner { get; } = owner;

    public MemoryPeer? Remote { get; set; }

    public string Address { get; } = address;

    public bool IsConnected { get; set; }

    public float RoundTripTime => 0f;

    public object? Tag { get; set; }

    public void Send(byte[] data, int offset, int count, NetDelivery delivery) => MemoryNetwork.Deliver(this, data, offset, count, delivery);

    /// <summary>Ends the connection on this side; the other side hears <paramref name="reason"/> at its next poll.</summary>
    public void Close(string reason)
    {
        bool wasOpen = IsConnected || Remote == null;
        IsConnected = false;
        if (Remote is { } remote && wasOpen)
        {
            remote.Owner.Enqueue(new MemoryEvent(MemoryEventKind.Disconnected, remote, null, reason, null));
        }
    }
}

/// <summary>A client's request waiting on the server's verdict, which may come frames later.</summary>
sealed class MemoryRequest(MemoryEndpoint server, MemoryPeer client, byte[] data) : TransportRequest
{
    bool answered;

    public override IPEndPoint RemoteEndPoint { get; } = new(IPAddress.Loopback, client.Owner.LocalPort);

    public override ArraySegment<byte> Data => data;

    public override ITransportPeer Accept()
    {
        var mine = new MemoryPeer(server, $"memory:{client.Owner.LocalPort}") { Remote = client };
        if (answered)
        {
            return mine;
        }
        answered = true;
        client.Remote = mine;
        client.IsConnected = true;
        mine.IsConnected = true;
        server.Adopt(mine);
        server.Enqueue(new MemoryEvent(MemoryEventKind.Connected, mine, null, null, null));
        if (client.Owner.IsRunning)
        {
            client.Owner.Enqueue(new MemoryEvent(MemoryEventKind.Connected, client, null, null, null));
        }
        else
        {
            // the client gave up while the server was deciding: the server hears only silence
            server.Enqueue(new MemoryEvent(MemoryEventKind.Disconnected, mine, null, NetProtocol.Reasons.TimedOut, null));
        }
        return mine;
    }

    public override void Reject(string? reason)
    {
        if (answered)
        {
            return;
        }
        answered = true;
        client.Owner.Enqueue(new MemoryEvent(MemoryEventKind.Disconnected, client, null, reason ?? NetProtocol.Reasons.ConnectionFailed, null));
    }
}
