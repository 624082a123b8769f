using Ashfields.Net.Diagnostics;
using LiteNetLib;

namespace Ashfields.Net;

/// <summary>The transport settings both sides share, and the framing of messages inside a packet.</summary>
static class NetTransport
{
    /// <summary>A transport polled on the world's thread; the ping runs often enough to notice a short time-out.</summary>
    public static NetManager Create(INetEventListener listener, float disconnectTimeoutSeconds, bool server)
    {
        NetLibraryLog.Install();
        int timeoutMs = Math.Max(100, (int)(disconnectTimeoutSeconds * 1000));
        return new NetManager(listener)
        {
            AutoRecycle = true,
            EnableStatistics = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = server,
            BroadcastReceiveEnabled = server,
            DisconnectTimeout = timeoutMs,
            PingInterval = Math.Min(1000, timeoutMs / 4),
            // bounds what one reliable packet may make the other side reassemble
            MaxFragmentsCount = 64,
        };
    }

    /// <summary>
    /// Steps to the next [u16 length][id + payload] frame of a packet; false at the end of the packet.
    /// A length that does not fit the packet throws: nothing after it can be trusted.
    /// </summary>
    public static bool NextFrame(byte[] data, ref int pos, int end, out int start, out int length)
    {
        start = pos;
        length = 0;
        if (pos >= end)
        {
            return false;
        }
        length = end - pos >= 3 ? data[pos] | (data[pos + 1] << 8) : -1;
        if (length < 1 || length > end - pos - 2)
        {
            throw new NetFormatException(NetViolation.Malformed, $"a message frame of {length} bytes in {end - pos} bytes of packet");
        }
        start = pos + 2;
        pos = start + length;
        return true;
    }
}
