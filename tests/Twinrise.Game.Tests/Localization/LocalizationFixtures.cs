using System.Security;
using System.Text;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

/// <summary>Creates the text manager on an app object of a world, as the bootstrap does.</summary>
internal static class LocalizationFixture
{
    public static Localization Create(World world, string xml, Language device = Language.English, Language? languageOverride = null) =>
        world.CreateObject("App").AddComponent<Localization>(localization =>
        {
            localization.localizationXML = xml;
            localization.deviceLanguage = device;
            localization.languageOverride = languageOverride;
        });
}

/// <summary>A label that remembers every text written into it.</summary>
internal sealed class FakeLabel : ITextTarget
{
    public List<string> Written { get; } = [];

    public string? Shown => Written.Count == 0 ? null : Written[^1];

    public string Text { set => Written.Add(value); }
}

internal sealed class FakeImage : IImageTarget<string>
{
    public string? Shown { get; private set; }

    public string? Sprite { set => Shown = value; }
}

/// <summary>Small hand-made table files.</summary>
internal static class TableXml
{
    /// <summary>A table whose text for every language is the language's name, a colon and the id, e.g. "German:ButtonPlay".</summary>
    public static string Tagged(params LocalizedStringID[] ids) =>
        Of(ids.Select(id => (id.ToString(), Enum.GetNames<Language>().Select(l => (string?)$"{l}:{id}").ToArray())).ToArray());

    /// <summary>A table from (id, six texts in language order) rows; a null text leaves its element out.</summary>
    public static string Of(params (string Id, string?[] Texts)[] rows)
    {
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<LocalizationDatabase>\n  <localizedStrings>\n");
        foreach (var (id, texts) in rows)
        {
            xml.Append($"    <LocalizedString id=\"{SecurityElement.Escape(id)}\">\n      <languages>\n");
            foreach (var (language, text) in Enum.GetNames<Language>().Zip(texts))
            {
                if (text is not null)
                    xml.Append($"        <{language}>{SecurityElement.Escape(text)}</{language}>\n");
            }
            xml.Append("      </languages>\n    </LocalizedString>\n");
        }
        return xml.Append("  </localizedStrings>\n</LocalizationDatabase>\n").ToString();
    }

    /// <summary>Six copies of one text.</summary>
    public static string?[] Same(string text) => Enumerable.Repeat<string?>(text, 6).ToArray();

    public static LocalizationTable Load(string xml) => LocalizationTable.Load(new StringReader(xml), "fixture.xml");
}
