using System.Xml.Serialization;

namespace Twinrise.Game.Data;

// The records of the text table file. Field names are the element and attribute names of the file, so a stock
// XmlSerializer reads the same file into the same records.

/// <summary>Root of the text table file: one entry per text key.</summary>
[XmlRoot(nameof(LocalizationDatabase))]
public sealed class LocalizationDatabase
{
    public LocalizedString[] localizedStrings = [];
}

/// <summary>One key of the table with its text in every language.</summary>
public sealed class LocalizedString
{
    /// <summary>The key's name, as in <see cref="LocalizedStringID"/>.</summary>
    [XmlAttribute]
    public string id = "";

    public Languages languages = new();
}

/// <summary>
/// The texts of one key. A language whose element is absent from the file stays null and is shown as missing.
/// </summary>
public sealed class Languages
{
    public string? English;
    public string? Italian;
    public string? Russian;
    public string? Spanish;
    public string? German;
    public string? French;
}
