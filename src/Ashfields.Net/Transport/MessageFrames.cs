namespace Ashfields.Net;

/// <summary>The framing of messages inside a packet: [u16 length][u8 id][payload], one after another.</summary>
static class MessageFrames
{
    /// <summary>
    /// Steps to the next [u16 length][id + payload] frame of a packet; false at the end of the packet.
    /// A length that does not fit the packet throws: nothing after it can be trusted.
    /// </summary>
    public static bool Next(byte[] data, ref int pos, int end, out int start, out int length)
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
