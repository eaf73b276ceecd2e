using System.Globalization;
using System.Text;
using Twinrise.Shared.Protocol;
using Twinrise.Server.Http;

namespace Twinrise.Server.Identity;

/// <summary>Rules for the quoted account id and player name fields.</summary>
public static class AccountNames
{
    public const int MaxAccountIdLength = 128;
    public const int MaxUsernameLength = 64;

    /// <summary>The account id inside its quotes; refuses an id that could break a response row.</summary>
    public static string ParseAccountId(string field)
    {
        var id = WireFormat.Unquote(field) ?? throw PageRefusal.BadInput("id_account must be quoted");
        if (id.Length == 0 || id.Length > MaxAccountIdLength || !IsPlainText(id))
        {
            throw PageRefusal.BadInput("malformed id_account");
        }
        return id;
    }

    /// <summary>
    /// The player name inside its quotes, without invisible format characters; it may be empty.
    /// Bidirectional controls, zero-width characters and their kind would let a name pass for another
    /// one on a leaderboard, or reorder the text around it.
    /// </summary>
    public static string ParseUsername(string field)
    {
        var name = WireFormat.Unquote(field) ?? throw PageRefusal.BadInput("username must be quoted");
        if (name.Length > MaxUsernameLength || !IsPlainText(name))
        {
            throw PageRefusal.BadInput("malformed username");
        }
        return WithoutFormatCharacters(name);
    }

    /// <summary>The text without characters of the Unicode "format" category (Cf), which draw nothing.</summary>
    public static string WithoutFormatCharacters(string text)
    {
        var kept = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) != UnicodeCategory.Format)
            {
                kept.Append(rune.ToString());
            }
        }
        return kept.Length == text.Length ? text : kept.ToString();
    }

    // Ids and names travel back inside "|"-separated rows, so they must not hold a separator or quote.
    private static bool IsPlainText(string text) => ResponseFraming.IsSafeField(text) && !text.Contains('"', StringComparison.Ordinal);
}
