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
/// <see cref="Conditions"/> make the network a bad one, the same way on every run: unreliable packets are
/// lost and reordered, every packet is delayed, and a reliable packet that is "lost" arrives a resend later,
/// still in order.
/// </summary>
public sealed class MemoryNetwork : INetTransport
{
    public const int FirstPort = 41000;

    readonly Dictionary<int, MemoryEndpoint> listeners = [];
    int nextPort = FirstPort;
    NetConditions conditions = NetConditions.Perfect;
    Random random = new(0);

    /// <summary>Loss, delay and reordering of what is sent from now on; seeded, so a test sees the same packets go every run.</summary>
    public NetConditions Conditions
    {
        get => conditions;
        set
        {
            conditions = value;
            random = new Random(value.Seed);
        }
    }

    /// <summary>
    /// Each connect request reaches the server twice, as a real client's does when it sends it again while a
    /// busy host has not answered yet: accepting the second hands back the peer the first made.
    /// </summary>
    public bool RepeatRequests { get; set; }

    /// <summary>Unreliable packets the conditions dropped.</summary>
    public int Dropped { get; private set; }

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
    /// The server listening on <paramref name="port"/> is gone without a word, as a killed process or a pulled
    /// plug: each of its peers hears "timed out" at its next poll, and the port is free again.
    /// </summary>
    public void Vanish(int port) => Listener(port)?.Stop(tellPeers: false);

    /// <summary>
    /// The link between the server on <paramref name="port"/> and its peer at <paramref name="address"/> (the
    /// address the server knows it by) breaks, while both go on: each side hears "timed out" at its next poll.
    /// </summary>
    public void Sever(int port, string address) => Listener(port)?.Sever(address);

    /// <summary>
    /// Every packet between peers passes here. With perfect conditions it is raised at the receiver's next
    /// poll; otherwise the conditions decide whether it is lost and when it is due. A reliable packet is
    /// never due before the one sent ahead of it, as a real reliable channel holds later packets back.
    /// </summary>
    internal void Deliver(MemoryPeer from, byte[] data, int offset, int count, NetDelivery delivery)
    {
        if (from.Remote is not { IsConnected: true } to)
        {
            return;
        }
        // the socket transport refuses an unreliable packet it would have to split; so does memory
        if (delivery != NetDelivery.ReliableOrdered && count > NetProtocol.MaxUnreliableBytes)
        {
            throw new InvalidOperationException($"An unreliable packet of {count} bytes is over the {NetProtocol.MaxUnreliableBytes} a datagram carries");
        }
        var copy = data.AsSpan(offset, count).ToArray();
        from.Owner.CountSent(count);
        if (conditions == NetConditions.Perfect)
        {
            to.Owner.Enqueue(new MemoryEvent(MemoryEventKind.Receive, to, copy, null, null));
            return;
        }
        double now = Now();
        bool lost = random.NextDouble() < conditions.Loss;
        double due = now + conditions.Delay + random.NextDouble() * conditions.Jitter;
        if (delivery == NetDelivery.ReliableOrdered)
        {
            while (lost)
            {
                // the resend goes a round trip after the loss is noticed
                due += 2 * conditions.Delay + 0.05;
                lost = random.NextDouble() < conditions.Loss;
            }
            due = Math.Max(due, from.LastReliableDue);
            from.LastReliableDue = due;
            to.Owner.Schedule(new InFlight(due, from.NextSequence++, to, copy, delivery));
            return;
        }
        if (lost)
        {
            Dropped++;
            return;
        }
        to.Owner.Schedule(new InFlight(due, from.NextSequence++, to, copy, delivery));
    }

    /// <summary>The time of the world being stepped: every world of a rig keeps the same clock.</summary>
    internal static double Now() => Ashfields.Engine.Core.World.Current?.Clock.UnscaledTime ?? 0;
}

/// <summary>How bad a <see cref="MemoryNetwork"/> is: the share of packets lost, the one-way delay and the spread added to it, in seconds.</summary>
public readonly record struct NetConditions(double Loss, double Delay, double Jitter, int Seed = 1)
{
    public static readonly NetConditions Perfect = new(0, 0, 0, 0);
}

/// <summary>A packet on its way: raised at the receiver's first poll at or after <see cref="Due"/>.</summary>
readonly record struct InFlight(double Due, long Sequence, MemoryPeer To, byte[] Data, NetDelivery Delivery);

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
    readonly List<InFlight> inFlight = [];
    readonly List<MemoryPeer> peers = [];
    TransportStatistics statistics;
    bool running;

    public bool IsRunning => running;

    internal MemoryNetwork Network => network;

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
            if (network.RepeatRequests)
            {
                server.Enqueue(new MemoryEvent(MemoryEventKind.Request, null, null, null, new MemoryRequest(server, mine, request)));
            }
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

    internal void Schedule(InFlight packet)
    {
        if (running)
        {
            inFlight.Add(packet);
        }
    }

    /// <summary>Moves the packets that are due into the inbox, soonest first; a sequenced one older than one raised before is dropped.</summary>
    void Land()
    {
        if (inFlight.Count == 0)
        {
            return;
        }
        double now = MemoryNetwork.Now();
        var due = inFlight.Where(p => p.Due <= now + 1e-9).OrderBy(p => p.Due).ThenBy(p => p.Sequence).ToList();
        foreach (var packet in due)
        {
            inFlight.Remove(packet);
            if (packet.Delivery == NetDelivery.UnreliableSequenced)
            {
                if (packet.Sequence <= packet.To.LastSequencedRaised)
                {
                    continue;
                }
                packet.To.LastSequencedRaised = packet.Sequence;
            }
            Enqueue(new MemoryEvent(MemoryEventKind.Receive, packet.To, packet.Data, null, null));
        }
    }

    internal void CountSent(int bytes) => statistics = statistics with { BytesSent = statistics.BytesSent + bytes, PacketsSent = statistics.PacketsSent + 1 };

    internal void Adopt(MemoryPeer peer) => peers.Add(peer);

    /// <summary>Raises what arrived, and what the handlers cause on this side (an accepted peer's arrival), in order.</summary>
    public void Poll()
    {
        Land();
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

    internal void Sever(string address)
    {
        foreach (var peer in peers.Where(p => p.Address == address).ToArray())
        {
            Enqueue(new MemoryEvent(MemoryEventKind.Disconnected, peer, null, NetProtocol.Reasons.TimedOut, null));
            peer.Close(NetProtocol.Reasons.TimedOut);
        }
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
        inFlight.Clear();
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

    /// <summary>Numbers the packets this end sends, so the other end can drop an old sequenced one.</summary>
    internal long NextSequence { get; set; } = 1;

    internal long LastSequencedRaised { get; set; }

    internal double LastReliableDue { get; set; }

    public void Send(byte[] data, int offset, int count, NetDelivery delivery) => Owner.Network.Deliver(this, data, offset, count, delivery);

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
        if (client.Remote is { } accepted)
        {
            // another request of this client was accepted already: the transport has one peer for it
            return accepted;
        }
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
