/*
 * Checks the glyph set, text measuring and atlas size choice that text drawing rests on, each
 * through direct calls with no shared state.
 */
using Twinrise.Desktop.Text;

namespace Twinrise.Desktop.Tests.Text;

public class GlyphTests
{
    [Theory]
    [InlineData('A')]
    [InlineData('é')]  // Latin-1
    [InlineData('ł')]  // Latin Extended-A
    [InlineData('Ж')]
    [InlineData('ё')]
    [InlineData('…')]
    [InlineData('€')]
    public void The_glyph_set_covers_the_games_languages(char character)
    {
        Assert.True(GlyphSet.Contains(character));
        Assert.Contains((int)character, GlyphSet.Codepoints);
    }

    [Fact]
    public void The_glyph_set_has_no_duplicates()
    {
        Assert.Equal(GlyphSet.Codepoints.Length, GlyphSet.Codepoints.Distinct().Count());
    }

    [Fact]
    public void Measuring_sums_advances_at_the_font_size()
    {
        // Advances are shares of the font size: "Ab Ж" gives 2.15 × 40 = 86, and "?", absent from
        // the table, takes the missing advance, 0.4 × 10 = 4.
        var advances = new GlyphAdvances([('A', 0.6f), ('b', 0.5f), (' ', 0.25f), ('Ж', 0.8f), (0x1F600, 1f)], missing: 0.4f);

        Assert.Equal((0.6f + 0.5f + 0.25f + 0.8f) * 40f, advances.Measure("Ab Ж", 40f), 3);
        Assert.Equal(0.4f * 10f, advances.Measure("?", 10f), 3);
        Assert.Equal(20f, advances.Measure("\U0001F600", 20f), 3); // a surrogate pair is one character
        Assert.Equal(0f, advances.Measure("", 40f));
    }

    /// <summary>
    /// Sizes are clamped, 3 up to 6 and 900 down to 256. Between them 17.4 rounds to 17, while
    /// larger sizes land on a step that may lie below the request, as 97 does on 96.
    /// </summary>
    [Theory]
    [InlineData(3f, 6)]
    [InlineData(17.4f, 17)]
    [InlineData(40f, 40)]
    [InlineData(41f, 42)]
    [InlineData(75f, 76)]
    [InlineData(97f, 96)]
    [InlineData(150f, 152)]
    [InlineData(900f, 256)]
    public void Atlas_sizes_are_exact_when_small_and_stepped_when_large(float pixels, int atlas)
    {
        Assert.Equal(atlas, FontSizes.AtlasSize(pixels));
    }
}
