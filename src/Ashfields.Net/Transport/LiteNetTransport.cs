using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Ashfields.Net;

/// <summary>The game's transport: UDP sockets through LiteNetLib, polled on the world's thread.</summary>
public sealed class LiteNetTransport : INetTransport
{
    public static LiteNetTransport Shared { get; } = new();

    public INetEndpoint Open(ITransportEvents events, TransportOptions options) => new LiteNetEndpoint(events, options);
}

/// <summary>A LiteNetLib manager behind the endpoint seam; its time-outs and pings run on its own real clock.</summary>
sealed class LiteNetEndpoint : INetEndpoint, INetEventListener
{
    readonly ITransportEvents events;
    readonly NetManager net;

    /// <summary>Something was sent since the last flush: only then is the library's thread woken.</summary>
    bool sentSinceFlush;

    public LiteNetEndpoint(ITransportEvents events, TransportOptions options)
    {
        this.events = events;
        Diagnostics.NetLibraryLog.Install();
        int timeoutMs = Math.Max(100, (int)(options.DisconnectTimeoutSeconds * 1000));
        net = new NetManager(this)
        {
            AutoRecycle = true,
            EnableStatistics = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = options.IsServer,
            BroadcastReceiveEnabled = options.IsServer,
            DisconnectTimeout = timeoutMs,
            // the ping runs often enough to notice a short time-out
            PingInterval = Math.Min(1000, timeoutMs / 4),
            // bounds what one reliable packet may make the other side reassemble
            MaxFragmentsCount = 64,
        };
        // a connect request goes again each reconnect delay; the attempt fails after this many
        net.MaxConnectAttempts = Math.Max(1, (int)MathF.Ceiling(options.ConnectTimeoutSeconds * 1000 / net.ReconnectDelay));
    }

    public int LocalPort => net.LocalPort;

    public TransportStatistics Statistics
    {
        get
        {
            var s = net.Statistics;
            return new(s.BytesReceived, s.BytesSent, s.PacketsReceived, s.PacketsSent);
        }
    }

    public bool Listen(IPAddress address, int port) => net.Start(address, IPAddress.IPv6Any, port);

    public bool Connect(string address, int port, byte[] request)
    {
        if (!net.Start())
        {
            return false;
        }
        try
        {
            if (net.Connect(address, port, NetDataWriter.FromBytes(request, false)) != null)
            {
                return true;
            }
        }
        catch
        {
            // an address that does not resolve throws: the socket just opened closes with it
            net.Stop();
            throw;
        }
        net.Stop();
        return false;
    }

    public void Poll() => net.PollEvents();

    /// <summary>
    /// Wakes the library's thread to send at once, only when something waits: waking it every frame costs
    /// the world's thread a system call and makes the library's thread contend for its locks.
    /// </summary>
    public void Flush()
    {
        if (sentSinceFlush)
        {
            sentSinceFlush = false;
            net.TriggerUpdate();
        }
    }

    public void Disconnect(ITransportPeer peer, string reason) => net.DisconnectPeer(((LiteNetPeer)peer).Peer, NetProtocol.ReasonBytes(reason));

    public void DisconnectAll(string reason) => net.DisconnectAll(NetProtocol.ReasonBytes(reason));

    public void SendUnconnected(byte[] data, IPEndPoint to) => net.SendUnconnectedMessage(data, to);

    public void Stop(bool tellPeers) => net.Stop(tellPeers);

    LiteNetPeer Wrap(NetPeer peer) => peer.Tag as LiteNetPeer ?? (LiteNetPeer)(peer.Tag = new LiteNetPeer(peer, this));

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => events.OnConnectionRequest(new LiteNetRequest(request, this));

    void INetEventListener.OnPeerConnected(NetPeer peer) => events.OnPeerConnected(Wrap(peer));

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => events.OnPeerDisconnected(Wrap(peer), ReasonOf(info));

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method) =>
        events.OnReceive(Wrap(peer), packet.RawData, packet.Position, packet.AvailableBytes);

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader packet, UnconnectedMessageType messageType) =>
        events.OnUnconnectedReceive(remoteEndPoint, packet.RawData, packet.Position, packet.AvailableBytes);

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => events.OnTransportError(endPoint, socketError);

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    /// <summary>Why a peer went: the reason it sent, or what the transport saw.</summary>
    static string ReasonOf(DisconnectInfo info)
    {
        if (info.AdditionalData is { AvailableBytes: > 0 } data &&
            info.Reason is DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose)
        {
            return NetProtocol.ReasonText(data.GetRemainingBytesSpan());
        }
        return info.Reason switch
        {
            DisconnectReason.Timeout => NetProtocol.Reasons.TimedOut,
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.UnknownHost => NetProtocol.Reasons.ConnectionFailed,
            _ => NetProtocol.Reasons.Disconnected,
        };
    }

    sealed class LiteNetPeer(NetPeer peer, LiteNetEndpoint endpoint) : ITransportPeer
    {
        public NetPeer Peer { get; } = peer;

        public string Address => Peer.ToString();

        public bool IsConnected => Peer.ConnectionState == ConnectionState.Connected;

        public float RoundTripTime => Peer.RoundTripTime / 1000f;

        public object? Tag { get; set; }

        public void Send(byte[] data, int offset, int count, NetDelivery delivery)
        {
            Peer.Send(data, offset, count, delivery == NetDelivery.UnreliableSequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
            endpoint.sentSinceFlush = true;
        }
    }

    sealed class LiteNetRequest(ConnectionRequest request, LiteNetEndpoint endpoint) : TransportRequest
    {
        public override IPEndPoint RemoteEndPoint => request.RemoteEndPoint;

        public override ArraySegment<byte> Data => new(request.Data.RawData, request.Data.Position, request.Data.AvailableBytes);

        public override ITransportPeer Accept() => endpoint.Wrap(request.Accept());

        public override void Reject(string? reason)
        {
            if (reason == null)
            {
                request.RejectForce();
            }
            else
            {
                request.Reject(NetProtocol.ReasonBytes(reason));
            }
        }
    }
}
