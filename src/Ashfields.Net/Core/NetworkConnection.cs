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

    public override string Address => Peer.Address;

    public override bool IsLocal => false;

    public override float RoundTripTime => Peer.RoundTripTime;

    /// <summary>Sends the waiting messages as one reliable, ordered packet.</summary>
    public void Flush(TrafficCounters gameTraffic)
    {
        if (Batch.IsEmpty)
        {
            return;
        }
        var w = Batch.Writer;
        if (Peer.IsConnected)
        {
            Peer.Send(w.Buffer, 0, w.Length, NetDelivery.ReliableOrdered);
            gameTraffic.CountOut(w.Length);
        }
        Batch.Clear();
    }
}
