/*
 * Checks what the text table loader reports for repeated, unknown or missing ids and for malformed
 * documents, and that valid text survives loading unchanged. Most input is written by TableXml,
 * whose fixed layout makes the expected line numbers predictable, and is loaded under the name
 * fixture.xml, which prefixes the messages.
 */
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

/// <summary>How loading treats a malformed table: it fails, naming the entry and its line.</summary>
public sealed class LocalizationTableLoadTests
{
    [Fact]
    public void A_repeated_id_fails_naming_the_id_and_both_lines()
    {
        var xml = TableXml.Of(("ButtonPlay", TableXml.Same("Play")), ("ButtonHome", TableXml.Same("Home")),
            ("ButtonPlay", TableXml.Same("Again")));

        var fault = Assert.Throws<LocalizationTableException>(() => TableXml.Load(xml));

        Assert.Equal("ButtonPlay", fault.Id);
        Assert.Equal(24, fault.LineNumber);
        Assert.Equal("fixture.xml: text id \"ButtonPlay\" appears twice, at lines 4 and 24", fault.Message);
    }

    /// <summary>
    /// Enum parsing in .NET would accept the number, the comma-separated list and the leading
    /// space, so these rows require a stricter match against the key names.
    /// </summary>
    [Theory]
    [InlineData("ButtonPlai")]
    [InlineData("buttonplay")] // names are matched exactly, as the key names are written
    [InlineData("28")] // a number is not a key name, even though it is a key's value
    [InlineData("ButtonPlay, ButtonHome")]
    [InlineData(" ButtonPlay")]
    public void An_id_that_is_not_a_key_name_fails_naming_it_and_its_line(string id)
    {
        var xml = TableXml.Of(("ButtonHome", TableXml.Same("Home")), (id, TableXml.Same("Play")));

        var fault = Assert.Throws<LocalizationTableException>(() => TableXml.Load(xml));

        Assert.Equal(id, fault.Id);
        Assert.Equal(14, fault.LineNumber);
        Assert.Equal($"fixture.xml: unknown text id \"{id}\" at line 14", fault.Message);
    }

    [Fact]
    public void An_entry_without_id_fails_with_its_line()
    {
        var xml = TableXml.Of(("ButtonHome", TableXml.Same("Home"))).Replace(" id=\"ButtonHome\"", "");

        var fault = Assert.Throws<LocalizationTableException>(() => TableXml.Load(xml));

        Assert.Equal("fixture.xml: an entry has no id at line 4", fault.Message);
    }

    [Theory]
    [InlineData("<LocalizationDatabase><localizedStrings><LocalizedString id=\"ButtonPlay\">", "broken XML at line 1")]
    [InlineData("<Texts><localizedStrings /></Texts>", "the root element is <Texts>, expected <LocalizationDatabase>")]
    [InlineData("<LocalizationDatabase />", "<LocalizationDatabase> has no <localizedStrings> element")]
    [InlineData("<!DOCTYPE x [<!ENTITY e \"boom\">]><LocalizationDatabase><localizedStrings /></LocalizationDatabase>", "broken XML: For security reasons DTD is prohibited")]
    public void A_malformed_file_fails_with_a_clear_message(string xml, string expected)
    {
        var fault = Assert.Throws<LocalizationTableException>(() => TableXml.Load(xml));

        // Only the start is compared, because the rest of a broken XML message is worded by the
        // XML reader.
        Assert.StartsWith("fixture.xml: " + expected, fault.Message);
    }

    [Fact]
    public void Records_from_another_reader_are_checked_the_same_way()
    {
        // These records carry no line positions or file name, so the message says "text table" and
        // leaves the lines out.
        var database = new LocalizationDatabase
        {
            localizedStrings = [new LocalizedString { id = "Yes" }, new LocalizedString { id = "Yes" }],
        };

        var fault = Assert.Throws<LocalizationTableException>(() => LocalizationTable.FromDatabase(database));

        Assert.Equal("text table: text id \"Yes\" appears twice", fault.Message);
    }

    [Fact]
    public void Texts_keep_their_markup_line_breaks_and_spaces()
    {
        // The tags are escaped when the XML is written, so they must come back as text and not as
        // elements. The trailing space would reveal any trimming.
        var text = "<b>Bold</b> {0}\nnext line ";
        var table = TableXml.Load(TableXml.Of(("TextPause", TableXml.Same(text))));

        Assert.True(table.TryGetEntry(LocalizedStringID.TextPause, out var entry));
        Assert.Equal(text, entry.languages.German);
    }
}
