using System.Net;
using System.Net.Sockets;

namespace Ashfields.Net;

/// <summary>
/// What carries the packets of a network game. A network manager opens one endpoint for its server and
/// one for its client; everything a session sends and receives passes through it. The game ships the
/// socket transport; tests use a transport that delivers in memory as the worlds are stepped.
/// </summary>
public interface INetTransport
{
    INetEndpoint Open(ITransportEvents events, TransportOptions options);
}

/// <summary>What an endpoint is opened for: a server (which answers discovery) or a client, and when a silent peer is gone.</summary>
public readonly record struct TransportOptions(bool IsServer, float DisconnectTimeoutSeconds, float ConnectTimeoutSeconds = TransportOptions.DefaultConnectTimeout)
{
    /// <summary>Seconds a client keeps asking to connect before it gives up, unless told otherwise.</summary>
    public const float DefaultConnectTimeout = 5f;
}

/// <summary>How a packet travels.</summary>
public enum NetDelivery
{
    /// <summary>Resent until it arrives, and raised in the order sent: commands, remote calls, spawns, destroys.</summary>
    ReliableOrdered,

    /// <summary>
    /// Sent once; it may be lost, and one older than a packet already raised is dropped: the state stream,
    /// whose next packet replaces this one.
    /// </summary>
    UnreliableSequenced,
}

/// <summary>One side of the transport: a listening server or a connecting client. Polled on the world's thread.</summary>
public interface INetEndpoint
{
    /// <summary>The port the endpoint listens or sends from.</summary>
    int LocalPort { get; }

    /// <summary>Everything sent and received, the transport's own packets included.</summary>
    TransportStatistics Statistics { get; }

    /// <summary>Starts listening; false when the address or port cannot be taken.</summary>
    bool Listen(IPAddress address, int port);

    /// <summary>Starts and asks <paramref name="address"/>:<paramref name="port"/> to connect with <paramref name="request"/>; the answer comes as an event.</summary>
    bool Connect(string address, int port, byte[] request);

    /// <summary>Raises the events of what arrived since the last poll.</summary>
    void Poll();

    /// <summary>Sends what was queued this frame now instead of at the transport's next tick.</summary>
    void Flush();

    /// <summary>Closes one connection; the other side gets <paramref name="reason"/>.</summary>
    void Disconnect(ITransportPeer peer, string reason);

    void DisconnectAll(string reason);

    /// <summary>A datagram outside any connection (the answer to LAN discovery).</summary>
    void SendUnconnected(byte[] data, IPEndPoint to);

    /// <summary>Stops; with <paramref name="tellPeers"/> false the other sides only notice the silence.</summary>
    void Stop(bool tellPeers);
}

/// <summary>A connection as the transport keeps it; the session hangs its own connection on <see cref="Tag"/>.</summary>
public interface ITransportPeer
{
    string Address { get; }

    bool IsConnected { get; }

    /// <summary>Seconds a packet takes there and back.</summary>
    float RoundTripTime { get; }

    object? Tag { get; set; }

    void Send(byte[] data, int offset, int count, NetDelivery delivery);
}

/// <summary>A client asking to connect: the server admits or refuses it, now or frames later.</summary>
public abstract class TransportRequest
{
    public abstract IPEndPoint RemoteEndPoint { get; }

    /// <summary>The bytes the client sent with its request.</summary>
    public abstract ArraySegment<byte> Data { get; }

    public abstract ITransportPeer Accept();

    /// <summary>Refuses; the client gets <paramref name="reason"/> (none: it is refused without an answer).</summary>
    public abstract void Reject(string? reason);
}

/// <summary>What an endpoint reports while it is polled, on the world's thread.</summary>
public interface ITransportEvents
{
    void OnConnectionRequest(TransportRequest request);

    void OnPeerConnected(ITransportPeer peer);

    /// <summary>The connection ended: <paramref name="reason"/> is the one the other side gave, or what the transport saw ("timed out", "connection failed", ...).</summary>
    void OnPeerDisconnected(ITransportPeer peer, string reason);

    void OnReceive(ITransportPeer peer, byte[] data, int offset, int count);

    void OnUnconnectedReceive(IPEndPoint from, byte[] data, int offset, int count);

    void OnTransportError(IPEndPoint endPoint, SocketError error);
}

/// <summary>Totals of an endpoint's traffic.</summary>
public readonly record struct TransportStatistics(long BytesReceived, long BytesSent, long PacketsReceived, long PacketsSent)
{
    public static TransportStatistics operator +(TransportStatistics a, TransportStatistics b) =>
        new(a.BytesReceived + b.BytesReceived, a.BytesSent + b.BytesSent, a.PacketsReceived + b.PacketsReceived, a.PacketsSent + b.PacketsSent);
}
