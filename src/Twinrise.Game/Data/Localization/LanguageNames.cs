namespace Twinrise.Game.Data;

/// <summary>Names and codes of the game's languages, and reading a language from what a user types.</summary>
public static class LanguageNames
{
    private static readonly (Language Language, string Code, string NativeName)[] Known =
    [
        (Language.English, "en", "English"),
        (Language.Italian, "it", "Italiano"),
        (Language.Russian, "ru", "Русский"),
        (Language.Spanish, "es", "Español"),
        (Language.German, "de", "Deutsch"),
        (Language.French, "fr", "Français"),
    ];

    /// <summary>The ISO 639-1 code, for example "it".</summary>
    public static string Code(Language language) => Find(language).Code;

    /// <summary>The language's name in itself, for example "Italiano".</summary>
    public static string NativeName(Language language) => Find(language).NativeName;

    /// <summary>The language of a two-letter code ("it", any case); false for any other code.</summary>
    public static bool TryFromCode(string? code, out Language language)
    {
        foreach (var known in Known)
        {
            if (string.Equals(known.Code, code, StringComparison.OrdinalIgnoreCase))
            {
                language = known.Language;
                return true;
            }
        }
        language = Language.English;
        return false;
    }

    /// <summary>
    /// Reads a language given on the command line: a code ("it"), an English name ("italian", "Italian") or the
    /// native name ("Italiano"), in any case. False for anything else, so the caller can report it.
    /// </summary>
    public static bool TryParse(string? text, out Language language)
    {
        var value = text?.Trim();
        if (TryFromCode(value, out language))
            return true;
        foreach (var known in Known)
        {
            if (string.Equals(known.Language.ToString(), value, StringComparison.OrdinalIgnoreCase)
                || string.Equals(known.NativeName, value, StringComparison.OrdinalIgnoreCase))
            {
                language = known.Language;
                return true;
            }
        }
        language = Language.English;
        return false;
    }

    private static (Language Language, string Code, string NativeName) Find(Language language) =>
        Array.Find(Known, known => known.Language == language) is { Code: not null } found
            ? found
            : throw new ArgumentOutOfRangeException(nameof(language), language, "not one of the game's languages");
}
