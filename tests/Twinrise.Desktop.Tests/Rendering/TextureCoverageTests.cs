/*
 * Checks how TextureCoverage finds the parts of a texture worth drawing, so that large clear areas
 * can be skipped. Measure has three kinds of answer: null means draw the texture whole, an empty
 * list of parts means draw nothing, and otherwise the parts are rectangles that must contain the
 * visible pixels. The helpers make test pictures and measure the parts, whose edges are fractions
 * of the texture's width and height. The last test applies the same rule to the game's own
 * background panels.
 */
using Twinrise.Desktop.Rendering;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Tests.Rendering;

public sealed class TextureCoverageTests
{
    /// <summary>A texture of the given size whose pixels are opaque where <paramref name="visible"/> says.</summary>
    private static byte[] Pixels(int width, int height, Func<int, int, bool> visible)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Only alpha is written, because visibility is what the tests vary; the colour
                // stays zero.
                if (visible(x, y)) pixels[(y * width + x) * 4 + 3] = 255;
            }
        }
        return pixels;
    }

    /// <summary>
    /// A pixel counts as inside when its centre, half a pixel in from its corner, lies in one of
    /// the parts.
    /// </summary>
    private static bool Inside(TextureCoverage coverage, int x, int y, int width, int height) =>
        coverage.Parts.Any(p => x + 0.5f >= p.Left * width && x + 0.5f <= p.Right * width && y + 0.5f >= p.Top * height && y + 0.5f <= p.Bottom * height);

    /// <summary>
    /// Areas are simply added up, so parts that overlapped would be counted twice and raise the
    /// share.
    /// </summary>
    private static float Share(TextureCoverage coverage) => coverage.Parts.Sum(p => (p.Right - p.Left) * (p.Bottom - p.Top));

    [Fact]
    public void Side_decorations_are_drawn_as_their_two_bands_and_the_clear_middle_is_left_out()
    {
        const int width = 320, height = 512;
        var pixels = Pixels(width, height, (x, _) => x < 60 || x >= 270);

        var coverage = TextureCoverage.Measure(pixels, width, height)!;

        Assert.Equal(2, coverage.Parts.Count);
        Assert.True(Inside(coverage, 0, 0, width, height));
        Assert.True(Inside(coverage, 59, 511, width, height));
        Assert.True(Inside(coverage, 270, 300, width, height));
        Assert.False(Inside(coverage, 160, 256, width, height));
        // The visible bands take up (60 + 50) / 320 = 0.34 of the texture. Rounding out to whole
        // 16 pixel cells gives 64 + 64 columns, or 0.4, which the range allows for.
        Assert.InRange(Share(coverage), 0.3f, 0.5f);
    }

    [Theory]
    [InlineData(320, 512, true, false)]  // covered everywhere: one quad is cheaper
    [InlineData(64, 64, false, false)]   // small: drawn whole
    [InlineData(320, 512, false, true)]  // nothing visible: nothing to draw
    public void Textures_that_cutting_would_not_help_are_drawn_whole_and_clear_ones_not_at_all(int width, int height, bool opaque, bool measured)
    {
        var pixels = Pixels(width, height, (_, _) => opaque);

        // The first two rows must return null and the third an empty list. The caller has to keep
        // the two apart, since one means the whole texture and the other nothing.
        var coverage = TextureCoverage.Measure(pixels, width, height);

        Assert.Equal(measured, coverage is not null);
        if (coverage is not null) Assert.Empty(coverage.Parts);
    }

    [Fact]
    public void A_single_visible_pixel_keeps_its_cell_and_the_filtering_margin_around_it()
    {
        const int width = 256, height = 256;
        // On the corner of four cells (16 pixels each): the margin keeps all four, nothing else.
        var pixels = Pixels(width, height, (x, y) => x == 128 && y == 128);

        var coverage = TextureCoverage.Measure(pixels, width, height)!;

        Assert.True(Inside(coverage, 128, 128, width, height));
        // This pixel is clear and lies in the diagonal neighbour cell, which is kept only for the
        // margin: filtering can blend the visible pixel across the cell border.
        Assert.True(Inside(coverage, 126, 126, width, height));
        // Four cells of 16 x 16 are 1024 of 65536 pixels, or 4 / 256; a larger share would mean
        // needless cells were kept.
        Assert.Equal(4f / 256f, Share(coverage), 4);
    }

    [Theory]
    [InlineData("Sprites/Backgrounds/Area1/Near01")]
    [InlineData("Sprites/Backgrounds/Area1/Far01")]
    [InlineData("Sprites/Backgrounds/Area1/Mid02")]
    [InlineData("Sprites/Backgrounds/Area2/Near01")]
    [InlineData("Sprites/Backgrounds/Area3/Far02")]
    public void Every_visible_pixel_of_a_shipped_background_panel_is_inside_the_parts_drawn(string path)
    {
        var sprite = GameCatalog.LoadDefault().Assets.LoadSprite(path);
        var raster = SpriteRasterizer.Rasterize(sprite);

        var coverage = TextureCoverage.Measure(raster.Pixels, raster.Width, raster.Height);

        Assert.NotNull(coverage);
        for (var y = 0; y < raster.Height; y++)
        {
            for (var x = 0; x < raster.Width; x++)
            {
                // Even the faintest alpha counts as visible, so a soft edge must not be cut off.
                if (raster.Pixels[(y * raster.Width + x) * 4 + 3] != 0)
                {
                    Assert.True(Inside(coverage, x, y, raster.Width, raster.Height), $"pixel {x},{y} of {path} is left out");
                }
            }
        }
        // Returning the full rectangle would pass the loop above, so the parts must also save more
        // than a tenth of the area.
        Assert.True(Share(coverage) < 0.9f);
    }
}
