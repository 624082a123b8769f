using System.Diagnostics;
using System.Net;
using Ashfields.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Ashfields.Fuzz;

/// <summary>
/// A client that speaks the game's connect request over the real transport: it proves the host still answers
/// (it is let in and sent the host's hello), and once in it can send game packets of its own making.
/// </summary>
sealed class ProbeClient : IDisposable
{
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    NetPeer? peer;

    public ProbeClient()
    {
        net = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 5000 };
        listener.PeerConnectedEvent += p => peer = p;
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // the first packet of a session opens with the hello message: [u16 length][u8 id 1]
            if (reader.AvailableBytes >= 3 && reader.RawData[reader.Position + 2] == 1)
            {
                Greeted = true;
            }
        };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            peer = null;
            Disconnected = info.Reason.ToString();
            if (info.AdditionalData is { AvailableBytes: > 0 } data)
            {
                Disconnected += ": " + System.Text.Encoding.UTF8.GetString(data.RawData, data.Position, data.AvailableBytes);
            }
        };
        net.Start();
    }

    public bool Greeted { get; private set; }

    public bool Connected => peer != null;

    /// <summary>Why the host let this client go, once it did.</summary>
    public string? Disconnected { get; private set; }

    /// <summary>The game's connect request: magic "ASHF", protocol version, an empty ticket.</summary>
    public static byte[] ConnectRequest()
    {
        var w = new NetDataWriter();
        w.Put(0x46485341u);
        w.Put(NetProtocol.Version);
        w.Put((ushort)0);
        return w.CopyData();
    }

    public void Connect(IPEndPoint host)
    {
        var w = new NetDataWriter();
        w.Put(ConnectRequest());
        net.Connect(host, w);
    }

    public void Poll() => net.PollEvents();

    /// <summary>Sends bytes as one game packet (reliable, ordered, channel 0); false when not connected.</summary>
    public bool Send(byte[] packet)
    {
        if (peer is not { } p)
        {
            return false;
        }
        p.Send(packet, DeliveryMethod.ReliableOrdered);
        net.TriggerUpdate();
        return true;
    }

    /// <summary>
    /// True when a fresh client is let in and greeted by <paramref name="host"/> within <paramref name="timeout"/>;
    /// a refused client tries again, as a player would. <paramref name="refusals"/> collects why each was turned away.
    /// </summary>
    public static async Task<bool> HostAnswers(IPEndPoint host, TimeSpan timeout, List<string> refusals, CancellationToken cancellation)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            using var probe = new ProbeClient();
            probe.Connect(host);
            while (!probe.Greeted && probe.Disconnected == null && clock.Elapsed < timeout)
            {
                probe.Poll();
                await Task.Delay(10, cancellation);
            }
            if (probe.Greeted)
            {
                return true;
            }
            if (probe.Disconnected != null)
            {
                refusals.Add(probe.Disconnected);
            }
            await Task.Delay(250, cancellation);
        }
        return false;
    }

    public void Dispose() => net.Stop();
}
