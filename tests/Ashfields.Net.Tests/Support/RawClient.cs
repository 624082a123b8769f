using System.Net;
using System.Net.Sockets;
using Ashfields.Testing;

namespace Ashfields.Net.Tests.Support;

/// <summary>
/// A bare transport client that sends whatever bytes a test gives it, as a hostile or outdated peer would.
/// It speaks through the rig's transport: the in-memory network, or real sockets.
/// </summary>
public sealed class RawClient : ITransportEvents, IDisposable
{
    readonly INetEndpoint net;

    public RawClient(LoopbackRig rig)
        : this(rig.Net.Memory ?? (INetTransport)LiteNetTransport.Shared)
    {
    }

    /// <summary>A raw client on real sockets, towards a host of a rig on <see cref="NetRigTransport.Sockets"/>.</summary>
    public RawClient()
        : this(LiteNetTransport.Shared)
    {
    }

    RawClient(INetTransport transport) => net = transport.Open(this, new TransportOptions(IsServer: false, 5f));

    public ITransportPeer? Peer { get; private set; }

    public bool Closed { get; private set; }

    public string? Reason { get; private set; }

    /// <summary>Connects with a well-formed request (protocol <paramref name="version"/>) or with <paramref name="rawRequest"/> as given.</summary>
    public void Connect(int port, ushort version = NetProtocol.Version, byte[]? rawRequest = null)
    {
        var w = new NetWriter();
        w.WriteUInt(0x46485341);
        w.WriteUShort(version);
        w.WriteString("");
        Assert.True(net.Connect("127.0.0.1", port, rawRequest ?? w.Written.ToArray()), "the raw client did not start");
    }

    public void Send(byte[] packet)
    {
        Peer?.Send(packet, 0, packet.Length, NetDelivery.ReliableOrdered);
        net.Flush();
    }

    public void Poll() => net.Poll();

    public void Dispose() => net.Stop(true);

    void ITransportEvents.OnConnectionRequest(TransportRequest request) => request.Reject(null);

    void ITransportEvents.OnPeerConnected(ITransportPeer peer) => Peer = peer;

    void ITransportEvents.OnPeerDisconnected(ITransportPeer peer, string reason)
    {
        Closed = true;
        Reason = reason;
    }

    void ITransportEvents.OnReceive(ITransportPeer peer, byte[] data, int offset, int count)
    {
    }

    void ITransportEvents.OnUnconnectedReceive(IPEndPoint from, byte[] data, int offset, int count)
    {
    }

    void ITransportEvents.OnTransportError(IPEndPoint endPoint, SocketError error)
    {
    }
}
