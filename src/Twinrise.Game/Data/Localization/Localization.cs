using Twinrise.Engine.Assets;
using Twinrise.Engine.Diagnostics;
using Twinrise.Game.App;
using Twinrise.Game.Foundation;

// The namespace stays Twinrise.Game.Data: a namespace named Localization would hide this class from all code
// under Twinrise.Game.Data.
namespace Twinrise.Game.Data;

/// <summary>
/// The app-wide text manager: loads the table when it is created, holds the current language, returns texts by
/// key and tells listeners when the player switches language. The language is kept in the preference
/// "language"; the device language is only consulted when that preference is absent.
/// </summary>
public class Localization : Singleton<Localization>
{
    public const string LanguagePreferenceKey = PlayerPrefKey.Language;

    private const string LogSource = "<i><b>(Localization)</b></i> ";

    /// <summary>The table's text, as set on the app-wide object; none reads the game's own table file.</summary>
    [Authored] public string? localizationXML;

    /// <summary>A language forced for this run (the command line); it is not stored.</summary>
    [Authored] public Language? languageOverride;

    /// <summary>The system's language; none detects it from the locale at creation.</summary>
    [Authored] public Language? deviceLanguage;

    private readonly HashSet<LocalizedStringID> _reportedMissing = [];
    private LocalizationTable _table = LocalizationTable.Empty;
    private int _currentLanguage;

    /// <summary>Raised after every language switch; every label on screen re-renders on it.</summary>
    public event Action? onLanguageChanged;

    /// <summary>The languages in switching order.</summary>
    public IReadOnlyList<Language> languages { get; } = Enum.GetValues<Language>();

    /// <summary>The table's entries by key.</summary>
    public IReadOnlyDictionary<LocalizedStringID, LocalizedString> localizatedDatabase => _table.Entries;

    public Language CurrentLanguage => (Language)_currentLanguage;

    public Language GetCurrentLanguage() => CurrentLanguage;

    protected override void Awake()
    {
        base.Awake();
        _table = localizationXML is null
            ? LocalizationTable.LoadDefault()
            : LocalizationTable.Load(new StringReader(localizationXML), nameof(localizationXML));
        languageOverride ??= World.Services.TryGet<LanguageChoice>()?.Language;
        _currentLanguage = (int)(languageOverride ?? StartLanguage(deviceLanguage ?? DeviceLanguage.Detect()));
    }

    /// <summary>
    /// The text of <paramref name="id"/> in the current language. A key the table lacks (or lacks in this language)
    /// shows as its name in brackets, for example "[ButtonPlay]", so the gap is visible on screen.
    /// </summary>
    public string GetString(LocalizedStringID id)
    {
        if (_table.TryGetEntry(id, out var entry) && LocalizationGenerated.GetString(_currentLanguage, entry.languages) is { } text)
            return text;
        if (_reportedMissing.Add(id))
            DebugMessage.DevError($"{LogSource}no {CurrentLanguage} text for {id} in the localization table");
        return MissingText(id);
    }

    /// <summary>The text of <paramref name="id"/> with its placeholders {0}, {1} filled with <paramref name="values"/>.</summary>
    public string GetString(LocalizedStringID id, params object?[] values) => Fill(GetString(id), values);

    /// <summary>Fills the placeholders of a text already looked up (see <see cref="LocalizedFormat.Fill"/>).</summary>
    public string Fill(string format, params object?[] values) =>
        LocalizedFormat.Fill(format, values, fault => DebugMessage.DevError(LogSource + fault));

    /// <summary>What a lookup of a key without text returns.</summary>
    public static string MissingText(LocalizedStringID id) => $"[{id}]";

    /// <summary>Switches to the next language, wrapping from the last to the first.</summary>
    public void NextLanguage() => SwitchTo((_currentLanguage + 1) % languages.Count);

    /// <summary>Switches to the previous language, wrapping from the first to the last.</summary>
    public void PreviousLanguage() => SwitchTo((_currentLanguage + languages.Count - 1) % languages.Count);

    private Language StartLanguage(Language device)
    {
        var preferences = World.Preferences;
        if (preferences.HasKey(LanguagePreferenceKey))
        {
            var stored = preferences.GetInt(LanguagePreferenceKey, (int)Language.English);
            // A value from a damaged or foreign preferences file would show "missing String" on every label;
            // treat it like a first start instead.
            if (Enum.IsDefined((Language)stored))
                return (Language)stored;
        }
        var chosen = Enum.IsDefined(device) ? device : Language.English;
        Store((int)chosen);
        return chosen;
    }

    private void SwitchTo(int index)
    {
        _currentLanguage = index;
        Store(index);
        DebugLog.Log($"{LogSource}Current language set to <b>{CurrentLanguage}</b>");
        onLanguageChanged?.Invoke();
    }

    private void Store(int index)
    {
        World.Preferences.SetInt(LanguagePreferenceKey, index);
        World.Preferences.Save();
    }
}
