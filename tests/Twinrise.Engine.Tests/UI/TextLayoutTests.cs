/*
 * Checks how rich text is broken into lines and measured, without a window or a real font. Lay
 * parses the text into runs and builds a TextLayout from them with the headless measurer;
 * LineTexts turns the lines and their pieces back into strings to compare. A plain character is
 * half its font size wide there, so the expected numbers can be worked out by hand: 5 units at
 * size 10, 15 at size 30.
 */
using Twinrise.Engine.UI.Text;

namespace Twinrise.Engine.Tests.UI;

public class TextLayoutTests
{
    private static TextLayout Lay(string text, float maxWidth, bool wrap = true, InlineSpriteSheet? sheet = null, float size = 10f)
    {
        var runs = new List<TextRun>();
        new RichTextParser().Parse(text, runs);
        var layout = new TextLayout();
        layout.Build(text, runs, new TextLayoutSettings(null, size, wrap, maxWidth), HeadlessTextMeasurer.Instance, sheet);
        return layout;
    }

    /// <summary>The visible text of each line, pieces joined, spaces kept.</summary>
    private static string[] LineTexts(string text, TextLayout layout) =>
        layout.Lines.Select(line => string.Concat(Enumerable.Range(line.FirstPiece, line.PieceCount).Select(i =>
        {
            // Start and Length index the source text with its tags still in it, so the caller must
            // pass the same string that was laid out. A sprite is written as # and its index.
            var piece = layout.Pieces[i];
            return piece.IsSprite ? $"#{piece.SpriteIndex}" : text.Substring(piece.Start, piece.Length);
        }))).ToArray();

    /// <summary>
    /// A space that ends a line may hang past the limit: "one two" is 7 characters, 35 units, so it
    /// fits at 35 and no longer at 34. A word is cut only when it is wider than a whole line, as
    /// "three" (25) is at 15.
    /// </summary>
    [Theory]
    // Size 10 text is 5 units a character.
    [InlineData("one two three", 1000f, new[] { "one two three" })]
    [InlineData("one two three", 40f, new[] { "one two ", "three" })]
    [InlineData("one two three", 35f, new[] { "one two ", "three" })]
    [InlineData("one two three", 34f, new[] { "one ", "two ", "three" })]
    [InlineData("one two three", 15f, new[] { "one ", "two ", "thr", "ee" })]
    [InlineData("abcdefghij", 25f, new[] { "abcde", "fghij" })]
    [InlineData("ab abcdefghijk", 25f, new[] { "ab ", "abcde", "fghij", "k" })]
    [InlineData("first\nsecond", 1000f, new[] { "first", "second" })]
    [InlineData("trailing\n", 1000f, new[] { "trailing", "" })]
    [InlineData("a  b", 5f, new[] { "a  ", "b" })]
    public void Lines_wrap_at_spaces_and_break_words_wider_than_a_line(string text, float width, string[] expected)
    {
        var layout = Lay(text, width);
        Assert.Equal(expected, LineTexts(text, layout));
    }

    [Fact]
    public void Line_widths_leave_out_trailing_spaces_and_height_counts_every_line()
    {
        var layout = Lay("one two three", 40f);
        // The first line holds "one two ", 40 units with its space and 35 without.
        Assert.Equal([35f, 25f], layout.Lines.Select(l => l.Width));
        Assert.Equal(35f, layout.Width);
        Assert.Equal(20f, layout.Height);
        Assert.Equal([0f, 10f], layout.Lines.Select(l => l.Top));
    }

    [Fact]
    public void Without_wrapping_a_long_text_stays_on_one_line()
    {
        var layout = Lay("one two three", 20f, wrap: false);
        Assert.Single(layout.Lines);
        Assert.Equal(65f, layout.Width);
    }

    [Fact]
    public void Inline_sprites_are_as_high_as_the_text_and_stick_to_their_number()
    {
        var sheet = new InlineSpriteSheet("Emojis", ["coin", "gem"], [1f, 2f]);
        var text = "cost 120<sprite=1>";
        var layout = Lay(text, 35f, sheet: sheet);
        Assert.Equal(["cost ", "120#1"], LineTexts(text, layout));
        var gem = layout.Pieces.Single(p => p.IsSprite);
        // The width is the sprite's ratio times the text size, 2 * 10 = 20. It starts after "120",
        // at 3 * 5 = 15, so the line fills its 35 units exactly.
        Assert.Equal(20f, gem.Width);
        Assert.Equal(15f, gem.X);
        Assert.Equal(35f, layout.Lines[1].Width);
    }

    [Fact]
    public void A_sprite_the_sheet_lacks_shows_its_tag()
    {
        var sheet = InlineSpriteSheet.Numbered("Emojis", 2);
        var text = "x<sprite=7>";
        Assert.Equal(["x<sprite=7>"], LineTexts(text, Lay(text, 1000f, sheet: sheet)));
        Assert.Equal(["x<sprite=0>"], LineTexts("x<sprite=0>", Lay("x<sprite=0>", 1000f, sheet: null)));
    }

    [Fact]
    public void Bigger_runs_make_their_line_taller()
    {
        var text = "a<size=30>B</size>\nc";
        var layout = Lay(text, 1000f);
        Assert.Equal([30f, 10f], layout.Lines.Select(l => l.Height));
        Assert.Equal(40f, layout.Height);
        // The widest line counts: 5 for "a" and 15 for the "B" of size 30.
        Assert.Equal(20f, layout.Width);
    }

    [Fact]
    public void Bold_text_is_measured_wider()
    {
        var layout = Lay("<b>aa</b>aa", 1000f);
        // The two plain letters take 10, so the bold pair takes 11.
        Assert.Equal(21f, layout.Width, 3);
    }
}
