/*
 * Derives 32 bytes from a password and a random salt with PBKDF2 over SHA-256, and checks a
 * candidate by deriving again with the stored salt and iteration count and comparing in constant
 * time.
 */
using System.Security.Cryptography;

namespace Ashfields.Matchmaker.Registry;

/// <summary>A match password as a salted PBKDF2 digest; the password itself is never kept.</summary>
internal sealed class PasswordHash
{
    const int SaltBytes = 16;
    const int HashBytes = 32;

    readonly byte[] salt;
    readonly byte[] hash;
    readonly int iterations;

    PasswordHash(byte[] salt, byte[] hash, int iterations)
    {
        this.salt = salt;
        this.hash = hash;
        this.iterations = iterations;
    }

    public static PasswordHash Create(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(salt, Derive(password, salt, iterations), iterations);
    }

    /// <summary>
    /// Costs a full derivation, as Create does, so MatchRegistry calls it outside its lock.
    /// </summary>
    public bool Verify(string candidate) =>
        CryptographicOperations.FixedTimeEquals(Derive(candidate, salt, iterations), hash);

    static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
