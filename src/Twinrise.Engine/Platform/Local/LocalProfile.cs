using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Twinrise.Engine.Platform.Local;

/// <summary>
/// The player's local game-services identity: a random player id, a display name and a random secret that
/// the backend client presents to the server. The secret is kept out of <see cref="ToString"/> and is only
/// reachable through <see cref="LocalGameServices"/>'s credentials.
/// </summary>
public sealed class LocalProfile
{
    public const int SecretBytes = 32;
    public const int MaxNameLength = 24;
    public const string DefaultName = "Player";
    private const string IdPrefix = "local-";

    internal LocalProfile(string playerId, string displayName, string secret, DateTime createdUtc)
    {
        PlayerId = playerId;
        DisplayName = displayName;
        Secret = secret;
        CreatedUtc = createdUtc;
    }

    public string PlayerId { get; }
    public string DisplayName { get; }
    public DateTime CreatedUtc { get; }

    internal string Secret { get; }

    internal static LocalProfile CreateNew(string osUserName, DateTime utcNow) => new(
        IdPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)),
        SanitizeName(osUserName),
        Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SecretBytes)),
        utcNow);

    internal static bool IsValidId(string? id) =>
        id is { Length: 30 } && id.StartsWith(IdPrefix, StringComparison.Ordinal) && !id.AsSpan(IdPrefix.Length).ContainsAnyExcept("0123456789abcdef");

    internal static bool IsValidSecret(string? secret)
    {
        if (secret is null || secret.Length != Base64Url.GetEncodedLength(SecretBytes)) return false;
        Span<byte> bytes = stackalloc byte[SecretBytes + 2];
        return Base64Url.TryDecodeFromChars(secret, bytes, out var written) && written == SecretBytes;
    }

    /// <summary>
    /// A display name made of letters, digits, spaces and ". _ -" only: the name travels in the server's
    /// "|"- and tab-separated rows and in quoted form fields, which other characters would break.
    /// </summary>
    public static string SanitizeName(string? name)
    {
        var builder = new StringBuilder();
        foreach (var rune in (name ?? "").EnumerateRunes())
        {
            if (builder.Length >= MaxNameLength) break;
            if (Rune.IsLetterOrDigit(rune) || rune.Value is ' ' or '.' or '_' or '-') builder.Append(rune.ToString());
        }
        var clean = builder.ToString().Trim();
        return clean.Length == 0 ? DefaultName : clean;
    }

    public override string ToString() => $"LocalProfile({PlayerId}, {DisplayName})";
}
