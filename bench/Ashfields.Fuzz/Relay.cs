/*
 * Passes datagrams between a client and the host and keeps copies of the client's. Two loops run
 * from construction until Dispose: one takes from front, records and sends to the host through
 * back; the other returns the host's answers through front. The host therefore sees back's port as
 * the client's address.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Ashfields.Fuzz;

/// <summary>
/// A UDP relay between one real client and the host that keeps what the client sent: real datagrams of every
/// kind the transport makes (connect request, pings, acknowledgements, game data), the seeds of mutation.
/// </summary>
sealed class Relay : IDisposable
{
    readonly UdpClient front = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly UdpClient back = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly IPEndPoint host;
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Learned by the loop toward the host and read by the other loop; answers are dropped while it
    /// is null.
    /// </summary>
    IPEndPoint? client;

    public Relay(IPEndPoint host)
    {
        this.host = host;
        _ = Task.Run(() => Forward(front, toHost: true));
        _ = Task.Run(() => Forward(back, toHost: false));
    }

    public IPEndPoint Address => (IPEndPoint)front.Client.LocalEndPoint!;

    public ConcurrentQueue<byte[]> FromClient { get; } = new();

    async Task Forward(UdpClient from, bool toHost)
    {
        while (!stop.IsCancellationRequested)
        {
            UdpReceiveResult got;
            try
            {
                got = await from.ReceiveAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                if (stop.IsCancellationRequested)
                {
                    return;
                }
                // A socket error while not stopping, such as a report that the far port is closed,
                // must not end the relay, so it receives again.
                continue;
            }
            try
            {
                if (toHost)
                {
                    client = got.RemoteEndPoint;
                    // Caps the record at 4096 datagrams; later ones are still passed on, so the
                    // session goes on.
                    if (FromClient.Count < 4096)
                    {
                        FromClient.Enqueue(got.Buffer);
                    }
                    await back.SendAsync(got.Buffer, host, stop.Token);
                }
                else if (client != null)
                {
                    await front.SendAsync(got.Buffer, client, stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // a lost datagram is what UDP does
            }
        }
    }

    public void Dispose()
    {
        // Cancelled before the sockets close, so a loop woken by the closing sees the stop and
        // returns instead of receiving again.
        stop.Cancel();
        front.Dispose();
        back.Dispose();
        stop.Dispose();
    }
}
