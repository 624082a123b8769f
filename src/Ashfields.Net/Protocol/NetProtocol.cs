using System.Text;

namespace Ashfields.Net;

/// <summary>Constants of the wire protocol that both sides must share.</summary>
public static class NetProtocol
{
    /// <summary>Raised whenever a message layout changes; a server refuses other versions.</summary>
    public const ushort Version = 3;

    /// <summary>"ASHF": the start of a connect request, so stray datagrams are refused cheaply.</summary>
    internal const uint ConnectMagic = 0x46485341;

    /// <summary>Characters of connect data (a matchmaking ticket) a client may send.</summary>
    public const int MaxConnectDataLength = 512;

    /// <summary>Largest packet the server reads from a client; larger ones are dropped and counted.</summary>
    public const int MaxClientPacketBytes = 64 * 1024;

    /// <summary>A batch is sent once it grows past this, so packets stay near one datagram.</summary>
    internal const int BatchBytes = 1100;

    /// <summary>
    /// The largest unreliable packet: the transport splits only reliable packets, and refuses an unreliable one
    /// over its single-datagram size (1,020 bytes at the smallest path size), so the state stream stays under it.
    /// </summary>
    public const int MaxUnreliableBytes = 1000;

    /// <summary>Texts the server gives with a refusal or a disconnect.</summary>
    public static class Reasons
    {
        public const string ProtocolMismatch = "protocol mismatch";
        public const string ServerFull = "server full";
        public const string MalformedRequest = "malformed connect request";
        public const string ApprovalFailed = "approval failed";
        public const string HostStopped = "host stopped";
        public const string ServerStopped = "server stopped";
        public const string TooManyViolations = "too many invalid messages";
        public const string TimedOut = "timed out";
        public const string ConnectionFailed = "connection failed";
        public const string ClientStopped = "client stopped";
        public const string Disconnected = "disconnected";
        public const string HandshakeTimedOut = "handshake timed out";
        public const string HandshakeFailed = "handshake failed";
        public const string ServerBusy = "server busy";
    }

    /// <summary>The bytes a refusal or kick carries: the UTF-8 reason.</summary>
    internal static byte[] ReasonBytes(string reason) => Encoding.UTF8.GetBytes(reason.Length > 200 ? reason[..200] : reason);

    /// <summary>A reason as the other side sent it; bytes that are not UTF-8 read as a plain disconnect.</summary>
    internal static string ReasonText(ReadOnlySpan<byte> data)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(data[..Math.Min(data.Length, 800)]);
        }
        catch (DecoderFallbackException)
        {
            return Reasons.Disconnected;
        }
    }
}
