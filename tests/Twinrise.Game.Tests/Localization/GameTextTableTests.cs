/*
 * Guards the game's text table against drifting from the key enum and against differences between
 * its languages. The table is loaded once and shared, while other tests read the same file as raw
 * XML and through a standard serializer, so the loader is checked against independent readings.
 * English serves as the reference for the placeholders and tags of the other languages.
 */
using System.Text.RegularExpressions;
using System.Xml.Serialization;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

/// <summary>The game's own text table: complete, consistent across languages, and readable by a stock serializer.</summary>
public sealed partial class GameTextTableTests
{
    private static readonly string TablePath = Path.Combine(AssetsFolder.Locate(), LocalizationTable.AssetPath);
    /// <summary>
    /// Loaded on first use, so a broken table fails in the tests that read it. Lazy also keeps the
    /// exception, and each later reader gets the same failure.
    /// </summary>
    private static readonly Lazy<LocalizationTable> Table = new(() => LocalizationTable.LoadFile(TablePath));

    /// <summary>
    /// Gives one test case per key, so a failure points at the key concerned.
    /// </summary>
    public static TheoryData<LocalizedStringID> AllKeys() => [.. Enum.GetValues<LocalizedStringID>()];

    [Fact]
    public void The_keys_are_numbered_in_order_and_the_first_258_keep_their_places()
    {
        // Data assets store the numbers, so keys are only ever added at the end.
        var names = Enum.GetNames<LocalizedStringID>();
        Assert.True(names.Length >= 258);
        // The values must run 0, 1, 2 and so on without gaps; inserting or removing a key in the
        // middle would shift the stored numbers after it.
        Assert.Equal(Enumerable.Range(0, names.Length), Enum.GetValues<LocalizedStringID>().Select(id => (int)id));
        Assert.Equal("Default", names[0]);
        Assert.Equal("ButtonPlay", names[28]);
        Assert.Equal("SkinBallOIiva", names[86]);
        Assert.Equal("TutorialMessage", names[135]);
        Assert.Equal("SendMatchDataErrorMessage", names[209]);
        Assert.Equal("LargeTitle", names[257]);
    }

    [Fact]
    public void The_table_holds_exactly_the_key_names_once_each()
    {
        var ids = System.Xml.Linq.XDocument.Load(TablePath).Descendants("LocalizedString")
            .Select(e => (string?)e.Attribute("id")).ToList();
        // Compares sequences, so the entries in the file must also stand in enum order, not merely
        // be present.
        Assert.Equal(Enum.GetNames<LocalizedStringID>(), ids);
        Assert.Equal(Enum.GetNames<LocalizedStringID>().Length, Table.Value.Entries.Count);
    }

    /// <summary>
    /// Two arguments are passed when filling, so {0} and {1} are allowed, while {2} or an unpaired
    /// brace makes string.Format throw and fails the key.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllKeys))]
    public void Every_key_has_six_texts_with_the_same_placeholders_and_tags(LocalizedStringID id)
    {
        Assert.True(Table.Value.TryGetEntry(id, out var entry));
        var texts = Enum.GetValues<Language>().ToDictionary(l => l, l => LocalizationGenerated.GetString((int)l, entry.languages));
        foreach (var (language, text) in texts)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{id} has no {language} text");
            Assert.Equal(Markup(texts[Language.English]!), Markup(text!));
            // Every text must survive being filled, whatever a caller passes.
            Assert.NotNull(string.Format(text!, 1, 2));
        }
    }

    [Fact]
    public void A_stock_xml_serializer_reads_the_same_records()
    {
        using var file = File.OpenRead(TablePath);
        var database = (LocalizationDatabase)new XmlSerializer(typeof(LocalizationDatabase)).Deserialize(file)!;
        var viaSerializer = LocalizationTable.FromDatabase(database);

        foreach (var id in Enum.GetValues<LocalizedStringID>())
        {
            Assert.True(viaSerializer.TryGetEntry(id, out var expected));
            Assert.True(Table.Value.TryGetEntry(id, out var actual));
            // French accents and Cyrillic letters would show a difference in how the two readers
            // decode the file.
            Assert.Equal(expected.languages.French, actual.languages.French);
            Assert.Equal(expected.languages.Russian, actual.languages.Russian);
        }
    }

    // Placeholders and rich-text tags, in any order: a translation may move them but not drop or add any.
    private static string[] Markup(string text) =>
        MarkupPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Matches plain placeholders such as {0} and tags such as &lt;b&gt;. A placeholder with a
    /// format, such as {0:N1}, is not matched and so would not be compared.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}|<[^>]+>")]
    private static partial Regex MarkupPattern();
}
