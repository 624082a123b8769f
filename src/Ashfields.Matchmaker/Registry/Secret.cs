using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Ashfields.Matchmaker.Registry;

/// <summary>
/// Random identifiers and bearer secrets. Secrets are kept only as SHA-256 digests: they are long random
/// strings, so a plain digest is enough and a memory dump of the service gives nothing a caller could replay.
/// </summary>
internal static class Secret
{
    /// <summary>128 random bits, URL-safe: used for match ids.</summary>
    public static string NewId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));

    /// <summary>256 random bits, URL-safe: used for host tokens and join tickets.</summary>
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] Digest(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>A digest as a dictionary key; looking a ticket up by its digest leaks nothing of the ticket.</summary>
    public static string DigestKey(string secret) => Convert.ToHexString(Digest(secret));

    public static bool Matches(byte[] digest, string candidate) =>
        CryptographicOperations.FixedTimeEquals(digest, Digest(candidate));
}
