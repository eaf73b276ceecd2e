/*
 * Covers two ways to obtain a language: from locale variables through a lookup function, and from
 * typed text through LanguageNames. They treat unknown input differently: the locale path falls
 * back to English, while the typed path returns false. The variables come from a dictionary
 * instead of the real environment, so results do not depend on the machine running the tests.
 */
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

/// <summary>The device language from the locale variables, and languages typed on the command line.</summary>
public sealed class DeviceLanguageTests
{
    /// <summary>
    /// The language part alone selects the result, so "fr_CA" is French and "es_MX.utf8@euro" is
    /// Spanish. "pt_BR.UTF-8" has no matching language and becomes English.
    /// </summary>
    [Theory]
    [InlineData("it_IT.UTF-8", null, null, Language.Italian)]
    [InlineData("C", null, "it_IT.UTF-8", Language.English)] // LC_ALL overrides LANG, even when it says "C"
    [InlineData(null, "de_DE.UTF-8", "fr_FR.UTF-8", Language.German)] // LC_MESSAGES before LANG
    [InlineData("", "", "ru_RU.UTF-8", Language.Russian)] // empty variables count as unset
    [InlineData(null, null, "POSIX", Language.English)]
    [InlineData(null, null, "de", Language.German)]
    [InlineData(null, null, "fr_CA", Language.French)]
    [InlineData(null, null, "es_MX.utf8@euro", Language.Spanish)]
    [InlineData(null, null, "pt_BR.UTF-8", Language.English)]
    [InlineData(null, null, "EN_gb", Language.English)]
    [InlineData(null, null, "it-IT", Language.Italian)]
    [InlineData(null, null, "", Language.English)]
    [InlineData(null, null, null, Language.English)]
    public void The_first_set_locale_variable_decides(string? lcAll, string? lcMessages, string? lang, Language expected)
    {
        // An unset variable is stored as null, and the lookup also returns null for a name that is
        // absent, so both look the same to the reader.
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };

        Assert.Equal(expected, DeviceLanguage.FromEnvironment(name => variables.GetValueOrDefault(name)));
    }

    /// <summary>
    /// Codes, English names and native names are accepted, whatever their case, and spaces around
    /// the text are ignored, as in " ru ".
    /// </summary>
    [Theory]
    [InlineData("it", Language.Italian)]
    [InlineData("italian", Language.Italian)]
    [InlineData("Italian", Language.Italian)]
    [InlineData("ITALIANO", Language.Italian)]
    [InlineData(" ru ", Language.Russian)]
    [InlineData("Русский", Language.Russian)]
    [InlineData("es", Language.Spanish)]
    [InlineData("español", Language.Spanish)]
    [InlineData("Deutsch", Language.German)]
    [InlineData("german", Language.German)]
    [InlineData("fr", Language.French)]
    [InlineData("Français", Language.French)]
    [InlineData("EN", Language.English)]
    public void A_language_is_read_from_its_code_or_name(string text, Language expected)
    {
        Assert.True(LanguageNames.TryParse(text, out var language));
        Assert.Equal(expected, language);
    }

    /// <summary>
    /// "it_IT" is refused here although the locale reader takes "it_IT.UTF-8": typed text must be a
    /// bare code or a name.
    /// </summary>
    [Theory]
    [InlineData("pt")]
    [InlineData("1")] // the stored number is not a language name
    [InlineData("it_IT")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused_so_the_caller_can_report_it(string? text)
    {
        Assert.False(LanguageNames.TryParse(text, out _));
    }

    [Fact]
    public void Every_language_has_a_code_and_a_native_name_that_read_back()
    {
        // Loops over the enum, so a newly added language without a code or native name fails here.
        // Comparing the parsed value also catches two languages that share one.
        foreach (var language in Enum.GetValues<Language>())
        {
            Assert.True(LanguageNames.TryParse(LanguageNames.Code(language), out var fromCode));
            Assert.True(LanguageNames.TryParse(LanguageNames.NativeName(language), out var fromName));
            Assert.Equal(language, fromCode);
            Assert.Equal(language, fromName);
        }
    }
}
