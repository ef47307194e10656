using System.Security.Cryptography;
using System.Text;

namespace Kestrune.Server;

/// <summary>Salted PBKDF2 password hashes; the password itself is never stored.</summary>
public static class Passwords
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;
    /// <summary>OWASP's current figure for PBKDF2-HMAC-SHA256; older hashes are redone at their next sign-in.</summary>
    public const int DefaultIterations = 600_000;

    public static (byte[] salt, byte[] hash) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, iterations));
    }

    public static bool Verify(string password, byte[] salt, byte[] hash, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), hash);

    static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
