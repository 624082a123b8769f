using System.Net;
using System.Net.Sockets;
using Ashfields.Net;

namespace Ashfields.Testing;

/// <summary>
/// One captured connect request sent again and again from many ports of one address, as an attacker
/// replaying it would, on a thread of its own until disposed.
/// </summary>
public sealed class ReplayFlood : IDisposable
{
    readonly UdpClient[] sockets;
    readonly Thread thread;
    volatile bool stop;

    public ReplayFlood(byte[] request, IPAddress from, int ports, IPEndPoint target)
    {
        sockets = [.. Enumerable.Range(0, ports).Select(_ => new UdpClient(new IPEndPoint(from, 0)))];
        thread = new Thread(() =>
        {
            while (!stop)
            {
                foreach (var socket in sockets)
                {
                    socket.Send(request, request.Length, target);
                }
                // a round from every port 50 times a second
                Thread.Sleep(20);
            }
        })
        { IsBackground = true, Name = "replay flood" };
        thread.Start();
    }

    public void Dispose()
    {
        stop = true;
        thread.Join();
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }
    }

    /// <summary>
    /// The datagram the socket transport sends when a game client asks to connect (no ticket), caught by a
    /// plain socket posing as the server.
    /// </summary>
    public static byte[] CaptureConnectRequest()
    {
        using var fakeServer = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        fakeServer.Client.ReceiveTimeout = (int)NetRig.Deadline.TotalMilliseconds;
        var w = new NetWriter();
        w.WriteUInt(0x46485341); // "ASHF"
        w.WriteUShort(NetProtocol.Version);
        w.WriteString("");
        var client = LiteNetTransport.Shared.Open(new Deaf(), new TransportOptions(IsServer: false, 5f));
        try
        {
            Assert.True(client.Connect("127.0.0.1", ((IPEndPoint)fakeServer.Client.LocalEndPoint!).Port, w.Written.ToArray()), "the capturing client did not start");
            var from = new IPEndPoint(IPAddress.Any, 0);
            return fakeServer.Receive(ref from);
        }
        finally
        {
            client.Stop(false);
        }
    }

    /// <summary>Events of a transport nobody listens to.</summary>
    sealed class Deaf : ITransportEvents
    {
        public void OnConnectionRequest(TransportRequest request) => request.Reject(null);

        public void OnPeerConnected(ITransportPeer peer)
        {
        }

        public void OnPeerDisconnected(ITransportPeer peer, string reason)
        {
        }

        public void OnReceive(ITransportPeer peer, byte[] data, int offset, int count)
        {
        }

        public void OnUnconnectedReceive(IPEndPoint from, byte[] data, int offset, int count)
        {
        }

        public void OnTransportError(IPEndPoint endPoint, SocketError error)
        {
        }
    }
}
