/*
 * Checks how marked-up text is split into styled runs, sprites and line breaks. Most tests go
 * through a helper that parses a string and writes the resulting runs as a short script, so that
 * one expected string covers order, text and style together. The last test reads the style
 * directly, because it depends on a label size that the parser is not given.
 */
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI.Text;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.UI;

public class RichTextParserTests
{
    /// <summary>Renders runs as a compact script: text in brackets with its style marks, sprites as #N, breaks as |.</summary>
    private static string Describe(string text, bool rich = true)
    {
        var runs = new List<TextRun>();
        new RichTextParser().Parse(text, runs, rich);
        // The text is cut from the source by each run's start and length, so a wrong offset shows
        // up as wrong text.
        return string.Join(" ", runs.Select(run => run.Kind switch
        {
            TextRunKind.LineBreak => "|",
            TextRunKind.Sprite => $"#{run.SpriteIndex}",
            _ => $"[{text.Substring(run.Start, run.Length)}]{Marks(run.Style)}",
        }));
    }

    /// <summary>
    /// The marks come in a fixed order whatever the nesting of the tags, so italic around bold
    /// still reads "bi". A size of 0 means none was set and is left out.
    /// </summary>
    private static string Marks(TextStyle style) =>
        (style.Bold ? "b" : "") + (style.Italic ? "i" : "") + (style.HasColor ? style.Color.ToHex() : "") + (style.Size != 0f ? $"@{style.Size}" : "");

    /// <summary>
    /// Tag names ignore case, a colour may be quoted, and six hex digits get an alpha of FF while
    /// eight keep their own. A newline and a br tag give the same break.
    /// </summary>
    [Theory]
    [InlineData("plain text", "[plain text]")]
    [InlineData("<b>bold</b> rest", "[bold]b [ rest]")]
    [InlineData("<i>it</i><B>BO</B>", "[it]i [BO]b")]
    [InlineData("<color=#FF0000>red</color>", "[red]#FF0000FF")]
    [InlineData("<color=#00FF0080>half</color>", "[half]#00FF0080")]
    [InlineData("<color=\"#0000FF\">q</color>", "[q]#0000FFFF")]
    [InlineData("<color=yellow>y</color>", "[y]#FFEB04FF")]
    [InlineData("<size=50>big</size>n", "[big]@50 [n]")]
    [InlineData("120<sprite=3>", "[120] #3")]
    [InlineData("Quality\n<sprite=0><sprite=0>", "[Quality] | #0 #0")]
    [InlineData("a<br>b", "[a] | [b]")]
    [InlineData("", "")]
    public void Tags_become_styled_runs(string text, string expected) => Assert.Equal(expected, Describe(text));

    /// <summary>
    /// A closing tag undoes one level only, so after an inner bold closes the outer one still
    /// holds. A percentage is taken of the size around it: 50% of 40 is 20. A tag left open lasts
    /// to the end of the text.
    /// </summary>
    [Theory]
    [InlineData("<b>a<i>b<color=#FF0000>c</color>d</i>e</b>", "[a]b [b]bi [c]bi#FF0000FF [d]bi [e]b")]
    [InlineData("<color=#FF0000>r<color=#0000FF>b</color>r</color>", "[r]#FF0000FF [b]#0000FFFF [r]#FF0000FF")]
    [InlineData("<size=40>a<size=50%>b</size>c</size>", "[a]@40 [b]@20 [c]@40")]
    [InlineData("<b><b>x</b>y</b>z", "[x]b [y]b [z]")]
    [InlineData("<b>open to the end", "[open to the end]b")]
    public void Tags_nest_and_restore_what_was_outside(string text, string expected) => Assert.Equal(expected, Describe(text));

    /// <summary>
    /// An opening tag that is rejected opens nothing, so its closing tag is a stray too and both
    /// stay visible. A closing tag that does not match the innermost open one is also kept as text
    /// and leaves the style as it was.
    /// </summary>
    [Theory]
    [InlineData("a < b", "[a < b]")]
    [InlineData("x<y", "[x<y]")]
    [InlineData("</b>stray", "[</b>stray]")]
    [InlineData("<unknown>tag", "[<unknown>tag]")]
    [InlineData("<color=#GG0000>bad</color>", "[<color=#GG0000>bad</color>]")]
    [InlineData("<color=#FFF>short</color>", "[<color=#FFF>short</color>]")]
    [InlineData("<size=abc>x", "[<size=abc>x]")]
    [InlineData("<size=-4>x", "[<size=-4>x]")]
    [InlineData("<sprite=x>", "[<sprite=x>]")]
    [InlineData("<b=1>x", "[<b=1>x]")]
    [InlineData("<b>a</i>b</b>", "[a</i>b]b")]
    public void Malformed_tags_stay_visible_as_text(string text, string expected) => Assert.Equal(expected, Describe(text));

    [Fact]
    public void With_rich_text_off_tags_are_plain_text()
    {
        Assert.Equal("[<b>x</b>]", Describe("<b>x</b>", rich: false));
        // A newline still breaks the line when tags are off.
        Assert.Equal("[<b>x] | [y]", Describe("<b>x\ny", rich: false));
    }

    [Fact]
    public void The_debug_prefixes_of_the_game_parse_into_their_colours()
    {
        Assert.Equal("[FOR DESIGNERS: ]b#FFFF00FF [check]", Describe("<b><color=#FFFF00>FOR DESIGNERS: </color></b>check"));
        Assert.Equal("[(SoundManager)]bi [ Playing: ]", Describe("<i><b>(SoundManager)</b></i> Playing: "));
    }

    [Fact]
    public void A_percentage_size_without_an_outer_size_scales_the_label_size()
    {
        var runs = new List<TextRun>();
        new RichTextParser().Parse("<size=150%>x", runs);
        // With no outer size, the percentage stays relative until the label size is supplied: 150%
        // of 40 is 60. No colour was set, so the fallback is returned.
        Assert.Equal(60f, runs[0].Style.SizeOr(40f));
        Assert.Equal(Color.White, runs[0].Style.ColorOr(Color.White));
    }
}
