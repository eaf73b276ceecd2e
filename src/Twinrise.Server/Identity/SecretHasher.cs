using System.Security.Cryptography;
using System.Text;

namespace Twinrise.Server.Identity;

/// <summary>
/// Stores account secrets as salted SHA-256 hashes and compares them in constant time. The
/// secrets are 256-bit random values made by the game, not passwords a person chose, so a slow
/// password hash would add nothing but latency to every request.
/// </summary>
public static class SecretHasher
{
    private const int SaltBytes = 16;

    public static (string Salt, string Hash) Create(string secret)
    {
        var salt = Convert.ToBase64String(RandomNumberGenerator.GetBytes(SaltBytes));
        return (salt, Hash(secret, salt));
    }

    /// <summary>The stored hash of <paramref name="secret"/> with a given base64 salt.</summary>
    public static string Hash(string secret, string salt) => Convert.ToBase64String(Compute(Convert.FromBase64String(salt), secret));

    public static bool Verify(string secret, string salt, string hash)
    {
        byte[] saltBytes, expected;
        try
        {
            saltBytes = Convert.FromBase64String(salt);
            expected = Convert.FromBase64String(hash);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(Compute(saltBytes, secret), expected);
    }

    private static byte[] Compute(byte[] salt, string secret)
    {
        var secretBytes = Encoding.UTF8.GetBytes(secret);
        var input = new byte[salt.Length + secretBytes.Length];
        salt.CopyTo(input, 0);
        secretBytes.CopyTo(input, salt.Length);
        return SHA256.HashData(input);
    }
}
