using System.Net;
using System.Text;
using LiteNetLib;

namespace Ashfields.Net.Tests.Support;

/// <summary>A bare transport client that sends whatever bytes a test gives it, as a hostile or outdated peer would.</summary>
public sealed class RawClient : IDisposable
{
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;

    public RawClient()
    {
        net = new NetManager(listener) { IPv6Enabled = false, AutoRecycle = true };
        listener.PeerConnectedEvent += p => Peer = p;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            Closed = true;
            Reason = info.AdditionalData.AvailableBytes > 0 ? Encoding.UTF8.GetString(info.AdditionalData.GetRemainingBytesSpan()) : info.Reason.ToString();
        };
        net.Start();
    }

    public NetPeer? Peer { get; private set; }

    public bool Closed { get; private set; }

    public string? Reason { get; private set; }

    /// <summary>Connects with a well-formed request (protocol <paramref name="version"/>) or with <paramref name="rawRequest"/> as given.</summary>
    public void Connect(int port, ushort version = NetProtocol.Version, byte[]? rawRequest = null)
    {
        var w = new NetWriter();
        w.WriteUInt(0x46485341);
        w.WriteUShort(version);
        w.WriteString("");
        net.Connect(new IPEndPoint(IPAddress.Loopback, port), rawRequest ?? w.Written.ToArray());
    }

    public void Send(byte[] packet)
    {
        Peer?.Send(packet, DeliveryMethod.ReliableOrdered);
        net.TriggerUpdate();
    }

    public void Poll() => net.PollEvents();

    public void Dispose() => net.Stop();
}
