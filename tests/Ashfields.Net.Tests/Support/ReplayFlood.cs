using System.Net;
using System.Net.Sockets;

namespace Ashfields.Net.Tests.Support;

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
}
