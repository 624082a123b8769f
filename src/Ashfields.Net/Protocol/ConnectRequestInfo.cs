using System.Net;

namespace Ashfields.Net;

/// <summary>What a client sent when it asked to connect; the game's approver reads the connect data.</summary>
public sealed record ConnectionRequestInfo(IPEndPoint Address, ushort ProtocolVersion, string ConnectData);

/// <summary>The connect request carried in the transport's connection data.</summary>
static class ConnectRequest
{
    public static byte[] Write(string connectData)
    {
        var w = new NetWriter(64);
        w.WriteUInt(NetProtocol.ConnectMagic);
        w.WriteUShort(NetProtocol.Version);
        w.Limits = w.Limits with { MaxStringLength = NetProtocol.MaxConnectDataLength };
        w.WriteString(connectData);
        return w.Written.ToArray();
    }

    /// <summary>The protocol version and connect data, or null when the bytes are not a request.</summary>
    public static (ushort Version, string ConnectData)? Read(byte[] data, int offset, int count)
    {
        var r = new NetReader { Limits = ArgLimits.Unbounded with { MaxStringLength = NetProtocol.MaxConnectDataLength } };
        r.SetSource(data, offset, count);
        try
        {
            if (r.ReadUInt() != NetProtocol.ConnectMagic)
            {
                return null;
            }
            ushort version = r.ReadUShort();
            if (version != NetProtocol.Version)
            {
                // an other version may lay out the rest differently: only the version counts
                return (version, "");
            }
            string connectData = r.ReadString();
            r.ExpectEnd();
            return (version, connectData);
        }
        catch (NetFormatException)
        {
            return null;
        }
    }
}
