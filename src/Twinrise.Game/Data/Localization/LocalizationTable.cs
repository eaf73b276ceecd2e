using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Xml;
using System.Xml.Linq;

namespace Twinrise.Game.Data;

/// <summary>
/// The loaded text table: every key's entry, checked at load so that a typo in the file fails loudly instead of
/// silently showing a missing text somewhere in the game.
/// </summary>
public sealed class LocalizationTable
{
    /// <summary>Where the game's table lies, relative to the assets folder.</summary>
    public static readonly string AssetPath = Path.Combine("Localization", "LocalizationTable.xml");

    private static readonly Dictionary<string, LocalizedStringID> IdsByName =
        Enum.GetValues<LocalizedStringID>().ToDictionary(id => id.ToString(), StringComparer.Ordinal);

    private readonly Dictionary<LocalizedStringID, LocalizedString> _entries;

    /// <summary>A table without entries: what the game shows before (or without) a loaded table.</summary>
    public static LocalizationTable Empty { get; } = new([]);

    private LocalizationTable(Dictionary<LocalizedStringID, LocalizedString> entries) => _entries = entries;

    /// <summary>The entries by key (the table may lack some keys; lookups then show the key as missing).</summary>
    public IReadOnlyDictionary<LocalizedStringID, LocalizedString> Entries => _entries;

    public bool TryGetEntry(LocalizedStringID id, [NotNullWhen(true)] out LocalizedString? entry) =>
        _entries.TryGetValue(id, out entry);

    /// <summary>Loads the game's own table from the assets folder (taking a reading started earlier, if any).</summary>
    public static LocalizationTable LoadDefault(string? assetsFolder = null)
    {
        var path = Path.GetFullPath(Path.Combine(assetsFolder ?? AssetsFolder.Locate(), AssetPath));
        // A reading started for this file is taken once; a failed one throws here, as a direct read would.
        return Started.TryRemove(path, out var reading) ? reading.GetAwaiter().GetResult() : LoadFile(path);
    }

    private static readonly ConcurrentDictionary<string, Task<LocalizationTable>> Started = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading the game's table on a worker thread while the window opens; the next <see cref="LoadDefault"/>
    /// of the same folder (the app's localization at its start) takes the result instead of reading it itself.
    /// </summary>
    public static void StartReading(string assetsFolder)
    {
        var path = Path.GetFullPath(Path.Combine(assetsFolder, AssetPath));
        Started.TryAdd(path, Task.Run(() => LoadFile(path)));
    }

    public static LocalizationTable LoadFile(string path)
    {
        using var reader = File.OpenText(path);
        return Load(reader, Path.GetFileName(path));
    }

    /// <summary>
    /// Reads a table file. Throws <see cref="LocalizationTableException"/> naming the id and line when an entry has
    /// no id, an id that is not a key name, or a key that an earlier entry already holds.
    /// </summary>
    public static LocalizationTable Load(TextReader text, string sourceName = "text table")
    {
        var root = ReadDocument(text, sourceName).Root!;
        if (root.Name.LocalName != nameof(LocalizationDatabase))
            throw Fault($"{sourceName}: the root element is <{root.Name.LocalName}>, expected <{nameof(LocalizationDatabase)}>", null, root);
        var container = root.Element(nameof(LocalizationDatabase.localizedStrings))
            ?? throw Fault($"{sourceName}: <{nameof(LocalizationDatabase)}> has no <{nameof(LocalizationDatabase.localizedStrings)}> element", null, root);

        var entries = new Dictionary<LocalizedStringID, LocalizedString>();
        var lines = new Dictionary<LocalizedStringID, int>();
        foreach (var element in container.Elements(nameof(LocalizedString)))
        {
            var entry = ReadEntry(element);
            var key = Resolve(entry.id, sourceName, element);
            var line = LineOf(element);
            if (!lines.TryAdd(key, line))
                throw Fault($"{sourceName}: text id \"{entry.id}\" appears twice, at lines {lines[key]} and {line}", entry.id, element);
            entries.Add(key, entry);
        }
        return new LocalizationTable(entries);
    }

    /// <summary>Checks records that some other reader produced (no line numbers are known then).</summary>
    public static LocalizationTable FromDatabase(LocalizationDatabase database, string sourceName = "text table")
    {
        var entries = new Dictionary<LocalizedStringID, LocalizedString>();
        foreach (var entry in database.localizedStrings ?? [])
        {
            var key = Resolve(entry.id, sourceName, null);
            if (!entries.TryAdd(key, entry))
                throw new LocalizationTableException($"{sourceName}: text id \"{entry.id}\" appears twice", entry.id);
        }
        return new LocalizationTable(entries);
    }

    private static XDocument ReadDocument(TextReader text, string sourceName)
    {
        // The table is plain data: no DTDs, no external entities.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var xml = XmlReader.Create(text, settings);
            return XDocument.Load(xml, LoadOptions.SetLineInfo | LoadOptions.PreserveWhitespace);
        }
        catch (XmlException e)
        {
            var at = e.LineNumber > 0 ? $" at line {e.LineNumber}" : "";
            throw new LocalizationTableException($"{sourceName}: broken XML{at}: {e.Message}", null, e.LineNumber, e);
        }
    }

    private static LocalizedString ReadEntry(XElement element)
    {
        var languages = element.Element(nameof(LocalizedString.languages));
        return new LocalizedString
        {
            id = element.Attribute(nameof(LocalizedString.id))?.Value ?? "",
            languages = new Languages
            {
                English = languages?.Element(nameof(Languages.English))?.Value,
                Italian = languages?.Element(nameof(Languages.Italian))?.Value,
                Russian = languages?.Element(nameof(Languages.Russian))?.Value,
                Spanish = languages?.Element(nameof(Languages.Spanish))?.Value,
                German = languages?.Element(nameof(Languages.German))?.Value,
                French = languages?.Element(nameof(Languages.French))?.Value,
            },
        };
    }

    private static LocalizedStringID Resolve(string? id, string sourceName, XElement? element)
    {
        if (string.IsNullOrEmpty(id))
            throw Fault($"{sourceName}: an entry has no id{AtLine(element)}", id, element);
        if (!IdsByName.TryGetValue(id, out var key))
            throw Fault($"{sourceName}: unknown text id \"{id}\"{AtLine(element)}", id, element);
        return key;
    }

    private static LocalizationTableException Fault(string message, string? id, XElement? element) =>
        new(message, id, element is null ? 0 : LineOf(element));

    private static string AtLine(XElement? element) => element is null ? "" : $" at line {LineOf(element)}";

    private static int LineOf(XElement element) => ((IXmlLineInfo)element).LineNumber;
}
