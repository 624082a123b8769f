namespace Ashfields.Net;

/// <summary>
/// One peer as the server sees it (each client, and the host's own client), or the server as a client
/// sees it. The server owns the player object and the violation count of each connection.
/// </summary>
public abstract class NetworkConnection
{
    readonly int[] violations = new int[Enum.GetValues<NetViolation>().Length];
    int loggedKinds;

    private protected NetworkConnection(int id) => Id = id;

    /// <summary>The number the server gave the connection: 0 for the host's own client, then 1, 2, ...</summary>
    public int Id { get; internal set; }

    public abstract string Address { get; }

    /// <summary>True for the host's own client, joined in memory.</summary>
    public abstract bool IsLocal { get; }

    public NetworkIdentity? PlayerObject { get; internal set; }

    /// <summary>On the server: the client has loaded the server's scene and receives objects.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>Seconds a message takes there and back; 0 for the local connection.</summary>
    public virtual float RoundTripTime => 0f;

    /// <summary>Messages from this connection the server dropped as invalid.</summary>
    public int Violations => violations.Sum();

    public int ViolationsOf(NetViolation kind) => violations[(int)kind];

    /// <summary>Objects this connection owns, on the server.</summary>
    internal HashSet<NetworkIdentity> Owned { get; } = [];

    /// <summary>The last scene the server told this client to load, and the last one it reported loaded.</summary>
    internal string ToldScene { get; set; } = "";

    internal string? LoadedScene { get; set; }

    internal bool IsClosing { get; set; }

    /// <summary>Counts a violation; true the first time this kind is seen, so it is logged once.</summary>
    internal bool CountViolation(NetViolation kind)
    {
        violations[(int)kind]++;
        int bit = 1 << (int)kind;
        bool first = (loggedKinds & bit) == 0;
        loggedKinds |= bit;
        return first;
    }

    public override string ToString() => $"connection {Id} ({Address})";
}

/// <summary>The host's own client: it shares the server's world and objects, so nothing is sent to it.</summary>
sealed class LocalConnection() : NetworkConnection(0)
{
    public override string Address => "local";

    public override bool IsLocal => true;
}

/// <summary>A connection over a transport peer, with the batch of messages waiting to go to it.</summary>
sealed class PeerConnection(int id, ITransportPeer peer) : NetworkConnection(id)
{
    public ITransportPeer Peer { get; } = peer;

    public MessageBatch Batch { get; } = new();

    /// <summary>What the client must echo to finish the handshake, and until when it may.</summary>
    public uint HandshakeNonce { get; init; }

    public double HandshakeDeadline { get; init; }

    /// <summary>The client answered the hello: it is a player and counts toward the limit.</summary>
    public bool HandshakeDone { get; set; }

    /// <summary>The state packet of this network tick, sent unreliable and sequenced.</summary>
    public MessageBatch StateBatch { get; } = new();

    /// <summary>On the server: the index of this client in every object's views of the state stream.</summary>
    internal int StateSlot { get; set; }

    /// <summary>On the server: the state packets sent lately, so an acknowledgement says which objects it covers.</summary>
    internal SentStatePackets Sent { get; } = new();

    /// <summary>On the server: seconds from a state packet to its acknowledgement, smoothed; the wait before a resend.</summary>
    internal double StateRoundTrip { get; set; } = 0.1;

    /// <summary>On a client: the newest state tick decoded and the 32 before it, for the acknowledgement.</summary>
    internal uint ReceivedTick { get; set; }

    internal uint ReceivedBits { get; set; }

    internal bool HasReceived { get; set; }

    internal bool AckDue { get; set; }

    public override string Address => Peer.Address;

    public override bool IsLocal => false;

    public override float RoundTripTime => Peer.RoundTripTime;

    /// <summary>Sends the waiting messages as one reliable, ordered packet.</summary>
    public void Flush(TrafficCounters gameTraffic) => Send(Batch, NetDelivery.ReliableOrdered, gameTraffic);

    /// <summary>Sends this tick's state packet, unreliable and sequenced.</summary>
    public void FlushState(TrafficCounters gameTraffic) => Send(StateBatch, NetDelivery.UnreliableSequenced, gameTraffic);

    void Send(MessageBatch batch, NetDelivery delivery, TrafficCounters gameTraffic)
    {
        if (batch.IsEmpty)
        {
            return;
        }
        var w = batch.Writer;
        if (Peer.IsConnected)
        {
            Peer.Send(w.Buffer, 0, w.Length, delivery);
            gameTraffic.CountOut(w.Length);
        }
        batch.Clear();
    }
}

/// <summary>What one client holds of one object's state, as the server knows it from acknowledgements.</summary>
sealed class StateView(uint known)
{
    /// <summary>The client holds the object's state as it stood at this tick (its spawn, or an acknowledged packet).</summary>
    public uint Known = known;

    /// <summary>The newest acknowledged packet tick that carried the object: the baseline of the next delta.</summary>
    public uint Acked;

    public bool HasAck;

    /// <summary>The published state last sent, and when: it is sent again only once an acknowledgement is overdue.</summary>
    public uint SentTick;

    public bool HasSent;

    public double SentTime = double.NegativeInfinity;
}

/// <summary>Where an object's encoded entry of one tick lies in the server's cache, and against what baseline.</summary>
readonly record struct CachedEntry(bool IsSet, uint Tick, bool Whole, uint Baseline, int Start, int Length);

/// <summary>The last state packets sent to one client: their tick, time and the objects each carried.</summary>
sealed class SentStatePackets
{
    const int Depth = 64;

    readonly Entry[] entries = new Entry[Depth];

    public SentStatePackets()
    {
        for (int i = 0; i < Depth; i++)
        {
            entries[i] = new Entry();
        }
    }

    public Entry Begin(uint tick, double time)
    {
        var e = entries[tick % Depth];
        e.Tick = tick;
        e.Time = time;
        e.IsUsed = true;
        e.IsAcked = false;
        e.Objects.Clear();
        return e;
    }

    /// <summary>
    /// Notes that <paramref name="e"/>'s packet carries <paramref name="identity"/>. The first record to outgrow
    /// its list grows every record's, so a larger crowd costs one round of growth, not a trickle of it for as
    /// long as the ring's other records take their turn to carry as many.
    /// </summary>
    public void Add(Entry e, NetworkIdentity identity)
    {
        var objects = e.Objects;
        if (objects.Count == objects.Capacity)
        {
            int grown = Math.Max(8, objects.Capacity * 2);
            foreach (var other in entries)
            {
                if (other.Objects.Capacity < grown)
                {
                    other.Objects.Capacity = grown;
                }
            }
        }
        objects.Add(identity);
    }

    public Entry? Find(uint tick) => entries[tick % Depth] is { IsUsed: true } e && e.Tick == tick ? e : null;

    public void Clear()
    {
        foreach (var e in entries)
        {
            e.IsUsed = false;
        }
    }

    public sealed class Entry
    {
        public uint Tick;
        public double Time;
        public bool IsUsed;
        public bool IsAcked;
        public readonly List<NetworkIdentity> Objects = [];
    }
}
