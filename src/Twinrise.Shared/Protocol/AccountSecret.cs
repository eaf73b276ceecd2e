using System.Security.Cryptography;

namespace Twinrise.Shared.Protocol;

/// <summary>
/// The per-installation secret that proves an account id belongs to this player. The client
/// creates it once, keeps it with its settings and sends it with every request as
/// "Authorization: Bearer &lt;secret&gt;"; the server binds the account to it on the first request.
/// </summary>
public static class AccountSecret
{
    public const string HeaderName = "Authorization";
    public const string Scheme = "Bearer";
    public const int MinLength = 16;
    public const int MaxLength = 256;

    /// <summary>A new random secret: 32 random bytes in URL-safe base64 (43 characters).</summary>
    public static string Generate() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The header value that carries <paramref name="secret"/>.</summary>
    public static string HeaderValue(string secret) => Scheme + " " + secret;

    /// <summary>Whether a text is acceptable as a secret: visible ASCII only, of a sensible length.</summary>
    public static bool IsWellFormed(string? secret)
    {
        if (secret is null || secret.Length < MinLength || secret.Length > MaxLength)
        {
            return false;
        }
        foreach (var c in secret)
        {
            if (c <= ' ' || c > '~')
            {
                return false;
            }
        }
        return true;
    }
}
