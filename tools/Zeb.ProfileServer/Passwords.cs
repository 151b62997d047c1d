/*
 * Hash makes a new random salt for every password and returns hash and salt as Base64, to be
 * stored together; Verify derives the hash again from that salt and compares.
 */
using System.Security.Cryptography;
using System.Text;

namespace Zeb.ProfileServer;

/// <summary>Salted PBKDF2-SHA256 password hashes, compared in fixed time; random tokens and keys.</summary>
public static class Passwords
{
    /// <summary>
    /// The count is not stored with a hash, so changing it makes every hash made before fail to
    /// verify.
    /// </summary>
    public const int Rounds = 100_000;
    private const int SaltBytes = 16, HashBytes = 32;

    public static (string hash, string salt) Hash(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Convert.ToBase64String(Derive(password, salt)), Convert.ToBase64String(salt));
    }

    public static bool Verify(string password, string? hash, string? salt)
    {
        // A missing hash or salt, like text that is not Base64 below, counts as a wrong password
        // and does not throw.
        if (hash == null || salt == null) return false;
        byte[] expected, saltBytes;
        try { expected = Convert.FromBase64String(hash); saltBytes = Convert.FromBase64String(salt); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(Derive(password, saltBytes), expected);
    }

    private static byte[] Derive(string password, byte[] salt)
        => Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Rounds, HashAlgorithmName.SHA256, HashBytes);

    /// <summary>A random URL-safe text of <paramref name="bytes"/> random bytes.</summary>
    public static string NewSecret(int bytes = 24)
        => Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
