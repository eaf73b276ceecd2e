namespace Twinrise.Game.Data;

/// <summary>Picks the text of one language out of a table entry.</summary>
public static class LocalizationGenerated
{
    /// <summary>What a language index outside the six known languages shows.</summary>
    public const string MissingString = "missing String";

    /// <summary>
    /// The field of <paramref name="langs"/> for language index <paramref name="currentLanguage"/>:
    /// English for 0 through French for 5, <see cref="MissingString"/> for any other index. A language absent
    /// from the file gives null.
    /// </summary>
    public static string? GetString(int currentLanguage, Languages langs) => currentLanguage switch
    {
        (int)Language.English => langs.English,
        (int)Language.Italian => langs.Italian,
        (int)Language.Russian => langs.Russian,
        (int)Language.Spanish => langs.Spanish,
        (int)Language.German => langs.German,
        (int)Language.French => langs.French,
        _ => MissingString,
    };
}
