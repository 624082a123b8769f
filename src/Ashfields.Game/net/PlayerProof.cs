using System.Security.Cryptography;
using Ashfields.Engine.Persistence;

namespace Ashfields.Game.Net;

/// <summary>
/// The secret by which this profile proves its user to a host: made once, kept in the preference store
/// beside the user id, sent to the host in the player's announcement and nowhere else. A host keeps only
/// a digest of it.
/// </summary>
public static class PlayerProof
{
    /// <summary>The preference key of the secret.</summary>
    public const string SecretKey = "UID_SECRET";

    /// <summary>Characters of a secret: 32 random bytes in hexadecimal, the most an announcement carries.</summary>
    public const int SecretLength = 64;

    /// <summary>This profile's secret, made and stored the first time it is asked for.</summary>
    public static string OfThisProfile()
    {
        var secret = Prefs.GetString(SecretKey);
        if (secret.Length != SecretLength)
        {
            secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(SecretLength / 2));
            Prefs.SetString(SecretKey, secret);
        }
        return secret;
    }
}
