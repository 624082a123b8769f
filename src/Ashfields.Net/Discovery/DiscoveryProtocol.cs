/*
 * Builds and parses the two datagrams by which hosts on a local network are found. A searcher
 * sends the bytes of WriteRequest, a host tests what arrives with IsRequest and replies with
 * WriteAnswer, and the searcher turns that into a LanHostInfo through ReadAnswer. Both kinds open
 * with a magic number and the protocol version, so peers of different versions ignore each other.
 */
using System.Buffers.Binary;

namespace Ashfields.Net;

/// <summary>What a host on the local network says about itself when asked.</summary>
public sealed record LanHostInfo(string Address, int Port, string Name, int Players, int MaxPlayers);

/// <summary>The unconnected datagrams of LAN discovery: a request, and a host's answer.</summary>
static class DiscoveryProtocol
{
    /// <summary>"ASHQ" and "ASHA".</summary>
    const uint RequestMagic = 0x51485341;
    const uint AnswerMagic = 0x41485341;
    /// <summary>
    /// Shared by WriteAnswer, which cuts longer names to it, and ReadAnswer, which sets it as the
    /// string limit.
    /// </summary>
    const int MaxNameLength = 64;

    public static byte[] WriteRequest()
    {
        var bytes = new byte[6];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, RequestMagic);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), NetProtocol.Version);
        return bytes;
    }

    /// <summary>
    /// The length test comes first, so the reads at offsets 0 and 4 stay within the datagram's 6
    /// bytes.
    /// </summary>
    public static bool IsRequest(byte[] data, int offset, int count) =>
        count == 6 &&
        BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(offset)) == RequestMagic &&
        BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset + 4)) == NetProtocol.Version;

    public static byte[] WriteAnswer(string name, int players, int maxPlayers, int port)
    {
        var w = new NetWriter(64);
        w.WriteUInt(AnswerMagic);
        w.WriteUShort(NetProtocol.Version);
        w.WriteString(name.Length > MaxNameLength ? name[..MaxNameLength] : name);
        // Clamped before the cast, which would otherwise wrap: 65536 players goes out as 65535,
        // not 0.
        w.WriteUShort((ushort)Math.Clamp(players, 0, ushort.MaxValue));
        w.WriteUShort((ushort)Math.Clamp(maxPlayers, 0, ushort.MaxValue));
        w.WriteUShort((ushort)port);
        return w.Written.ToArray();
    }

    /// <summary>The answer's host, or null for anything else (an answer of another version included).</summary>
    public static LanHostInfo? ReadAnswer(string address, byte[] data, int offset, int count)
    {
        var r = new NetReader { Limits = ArgLimits.Unbounded with { MaxStringLength = MaxNameLength } };
        r.SetSource(data, offset, count);
        try
        {
            if (r.ReadUInt() != AnswerMagic || r.ReadUShort() != NetProtocol.Version)
            {
                return null;
            }
            // Fields are read in the order WriteAnswer writes them; change both together.
            string name = r.ReadString();
            int players = r.ReadUShort();
            int maxPlayers = r.ReadUShort();
            int port = r.ReadUShort();
            r.ExpectEnd();
            return new LanHostInfo(address, port, name, players, maxPlayers);
        }
        catch (NetFormatException)
        {
            return null;
        }
    }
}
