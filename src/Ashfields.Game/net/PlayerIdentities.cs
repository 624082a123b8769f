using System.Security.Cryptography;
using System.Text;
using Ashfields.Engine.Persistence;
using Ashfields.Net;

namespace Ashfields.Game.Net;

/// <summary>
/// On the host: which user each connection has proved to be. The first connection to announce a user id
/// with a secret binds that id to the secret's digest, for the game's life and in the host's preference
/// store, so the id's saves here stay its own; a later claim must bring the same secret, and one user id
/// plays through one live connection at a time. The secret itself is neither kept nor logged.
/// </summary>
public sealed class PlayerIdentities
{
    const string DigestKeyPrefix = "PLAYERPROOF_";

    /// <summary>Hex digits of a digest: a SHA-256 hash.</summary>
    public const int DigestLength = 64;

    readonly Dictionary<string, string> digests = new(StringComparer.Ordinal);
    readonly Dictionary<NetworkConnection, string> users = [];

    /// <summary>
    /// Binds <paramref name="conn"/> to <paramref name="userId"/> (in the host's identifier form) when
    /// <paramref name="secret"/> proves it; the reason it does not, otherwise. An empty user id binds a
    /// player without a user, who plays but has no save.
    /// </summary>
    public string? Bind(NetworkConnection conn, string userId, string secret, IReadOnlyCollection<NetworkConnection> live)
    {
        if (userId.Length == 0)
        {
            users[conn] = "";
            return null;
        }
        if (secret.Length < PlayerProof.SecretLength / 2)
        {
            return $"it brought no proof of user {userId}";
        }
        string digest = Digest(userId, secret);
        string? known = digests.GetValueOrDefault(userId) ?? StoredDigest(userId);
        if (known != null && !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(known), Encoding.ASCII.GetBytes(digest)))
        {
            return $"it could not prove it is user {userId}";
        }
        foreach (var (other, user) in users)
        {
            if (other != conn && user == userId && live.Contains(other))
            {
                return $"user {userId} is already playing through {other}";
            }
        }
        if (known == null)
        {
            digests[userId] = digest;
            Prefs.SetString(DigestKeyPrefix + userId, digest);
        }
        users[conn] = userId;
        return null;
    }

    /// <summary>The digest that proves <paramref name="userId"/> here; none for a user nobody has proved yet.</summary>
    public string? DigestOf(string userId) => userId.Length == 0 ? null : digests.GetValueOrDefault(userId) ?? StoredDigest(userId);

    /// <summary>
    /// Takes the digest another host held for <paramref name="userId"/>, so that only the secret's owner proves
    /// that user here too. A digest already known here stays: the same secret always gives the same digest.
    /// </summary>
    public void Trust(string userId, string digest)
    {
        if (userId.Length == 0 || digest.Length != DigestLength || !digest.All(char.IsAsciiHexDigitUpper) || DigestOf(userId) != null)
        {
            return;
        }
        digests[userId] = digest;
        Prefs.SetString(DigestKeyPrefix + userId, digest);
    }

    /// <summary>The user <paramref name="conn"/> proved to be: "" for none, null when it has not announced one.</summary>
    public string? UserOf(NetworkConnection conn) => users.GetValueOrDefault(conn);

    /// <summary>The connection has gone: its user may play again through another.</summary>
    public void Forget(NetworkConnection conn) => users.Remove(conn);

    /// <summary>The game has ended: every connection has gone; the digests stay.</summary>
    public void ForgetConnections() => users.Clear();

    string? StoredDigest(string userId)
    {
        var stored = Prefs.GetString(DigestKeyPrefix + userId);
        if (stored.Length == 0)
        {
            return null;
        }
        digests[userId] = stored;
        return stored;
    }

    /// <summary>The secret is 32 random bytes, so a plain hash bound to the user id is all a digest needs.</summary>
    static string Digest(string userId, string secret) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(userId + "\n" + secret)));
}
