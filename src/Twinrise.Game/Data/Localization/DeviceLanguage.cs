using System.Globalization;

namespace Twinrise.Game.Data;

/// <summary>The device's language, as the first start's default language of the game.</summary>
public static class DeviceLanguage
{
    /// <summary>The locale variables in the order POSIX gives them precedence for messages.</summary>
    public static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>
    /// The device language from this process's environment. Where none of the locale variables is set (Windows,
    /// macOS apps) the system's interface culture decides.
    /// </summary>
    public static Language Detect() =>
        FromLocale(SelectLocale(Environment.GetEnvironmentVariable) ?? CultureInfo.CurrentUICulture.Name);

    /// <summary>The language of the first non-empty locale variable; English when none is set or it is unknown.</summary>
    public static Language FromEnvironment(Func<string, string?> getVariable) => FromLocale(SelectLocale(getVariable));

    /// <summary>The first locale variable that is set and not empty, or null.</summary>
    public static string? SelectLocale(Func<string, string?> getVariable)
    {
        foreach (var name in LocaleVariables)
        {
            var value = getVariable(name);
            if (!string.IsNullOrWhiteSpace(value))
                return value;
        }
        return null;
    }

    /// <summary>
    /// The language of a locale name such as "it_IT.UTF-8", "de", "fr_CA" or "pt-BR@euro": its language part
    /// decides; "C", "POSIX", unknown languages and no locale give English.
    /// </summary>
    public static Language FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
            return Language.English;
        var name = locale.Trim();
        var end = name.IndexOfAny(['_', '-', '.', '@']);
        var code = end < 0 ? name : name[..end];
        return LanguageNames.TryFromCode(code, out var language) ? language : Language.English;
    }
}
