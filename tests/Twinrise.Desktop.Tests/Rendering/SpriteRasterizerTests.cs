/*
 * Checks the pictures SpriteRasterizer paints from sprite shapes by sampling single pixels. Disc
 * builds the usual subject, a circle of radius 0.4 in a 1 x 1 sprite, and Pixel translates sprite
 * coordinates into the padded pixel array. Most samples are placed well inside or outside an edge,
 * so that smoothing does not disturb exact values.
 */
using System.Numerics;
using Twinrise.Desktop.Rendering;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Desktop.Tests.Rendering;

public class SpriteRasterizerTests
{
    private static readonly Color Orange = Color.FromHex("#FF8800");

    private static (byte R, byte G, byte B, byte A) Pixel(RasterizedSprite raster, float x, float y)
    {
        // x, y in sprite units from the sprite's centre.
        var sizeX = raster.Width / raster.PixelsPerUnit - raster.Padding.X - raster.Padding.Z;
        // Padding is left, bottom, right and top in X, Y, Z and W. It is subtracted to get the
        // sprite's own size, because coordinates start at the sprite's centre and not at the
        // centre of the texture.
        var sizeY = raster.Height / raster.PixelsPerUnit - raster.Padding.Y - raster.Padding.W;
        var column = (int)((x + sizeX / 2f + raster.Padding.X) * raster.PixelsPerUnit);
        // Rows run from the top down, so y is subtracted. With a 1 x 1 sprite at 100 pixels per
        // unit and no padding, y 0.3 falls in row 20.
        var row = (int)((sizeY / 2f + raster.Padding.W - y) * raster.PixelsPerUnit);
        var i = (row * raster.Width + column) * 4;
        return (raster.Pixels[i], raster.Pixels[i + 1], raster.Pixels[i + 2], raster.Pixels[i + 3]);
    }

    /// <summary>
    /// Without arguments this is a plain orange disc; a test passes only the shadow, outline or
    /// fill it is about.
    /// </summary>
    private static Sprite Disc(SpriteShadow? shadow = null, SpriteOutline? outline = null, SpriteFill? fill = null) =>
        new("disc", Vector2.One, [new SpriteShape { Kind = SpriteShapeKind.Circle, Radius = 0.4f, Fill = fill ?? new SpriteFill(Orange), Shadow = shadow, Outline = outline }]);

    [Fact]
    public void A_filled_circle_is_solid_inside_clear_outside_and_smooth_at_its_edge()
    {
        var raster = SpriteRasterizer.Rasterize(Disc(), 100f);

        Assert.Equal((255, 136, 0, 255), Pixel(raster, 0f, 0f));
        // The point is 0.68 from the centre, well beyond the radius of 0.4.
        Assert.Equal(0, Pixel(raster, 0.48f, 0.48f).A);
        var edge = Pixel(raster, 0.3925f, 0.0575f); // the pixel whose centre lies on the rim
        Assert.InRange(edge.A, 30, 225);
        // Clear pixels keep the shape's colour, so filtering never darkens the edge.
        Assert.Equal((255, 136, 0), (Pixel(raster, 0.45f, 0f).R, Pixel(raster, 0.45f, 0f).G, Pixel(raster, 0.45f, 0f).B));
    }

    [Fact]
    public void A_soft_shadow_falls_below_right_and_grows_the_texture()
    {
        var plain = SpriteRasterizer.Rasterize(Disc(), 100f);
        var shadowed = SpriteRasterizer.Rasterize(Disc(new SpriteShadow(Color.Black.WithAlpha(0.5f), new Vector2(0.3f, -0.3f), 0.1f)), 100f);

        // The shadow's centre is at (0.3, -0.3), so it reaches 0.7 to the right and down, past the
        // sprite's half size of 0.5. Those two sides therefore need more padding.
        Assert.True(shadowed.Padding.Z > plain.Padding.Z && shadowed.Padding.Y > plain.Padding.Y);
        Assert.True(shadowed.Width > plain.Width);
        // This point is 0.21 from the shadow's centre but 0.64 from the disc's, so only the shadow
        // shows, at about half of 255.
        var below = Pixel(shadowed, 0.45f, -0.45f);
        Assert.InRange(below.A, 60, 140);
        Assert.Equal((0, 0, 0), (below.R, below.G, below.B));
        Assert.Equal(0, Pixel(shadowed, -0.45f, 0.45f).A);
        Assert.Equal((255, 136, 0, 255), Pixel(shadowed, 0f, 0f));
    }

    [Fact]
    public void An_outline_is_centred_on_the_edge()
    {
        var raster = SpriteRasterizer.Rasterize(Disc(outline: new SpriteOutline(Color.Black, 0.1f)), 100f);

        Assert.Equal((0, 0, 0, 255), Pixel(raster, 0.4f, 0f));
        // A width of 0.1 on the rim at 0.4 covers 0.35 to 0.45, so samples on both sides of the
        // rim are outline, while 0.2 is still fill.
        Assert.Equal((0, 0, 0, 255), Pixel(raster, 0.36f, 0f));
        Assert.Equal((0, 0, 0, 255), Pixel(raster, 0.435f, 0f));
        Assert.Equal((255, 136, 0, 255), Pixel(raster, 0.2f, 0f));
    }

    [Fact]
    public void Gradients_run_across_the_shape()
    {
        var vertical = SpriteRasterizer.Rasterize(Disc(fill: new SpriteFill(Color.Black, Color.White)), 100f);
        var radial = SpriteRasterizer.Rasterize(Disc(fill: new SpriteFill(Color.White, Color.Black, GradientDirection.Radial)), 100f);

        // The first colour lies at the bottom and the second at the top. At y 0.3 a linear ramp
        // has run 0.7 / 0.8 of the way, about 223; at -0.3 it is about 32.
        Assert.True(Pixel(vertical, 0f, 0.3f).R > 200 && Pixel(vertical, 0f, -0.3f).R < 55);
        Assert.InRange(Pixel(vertical, 0f, 0f).R, 118, 138);
        // A radial fill starts at the centre with its first colour, so white has nearly faded to
        // black at 0.35 of the 0.4 radius.
        Assert.True(Pixel(radial, 0f, 0f).R > 245 && Pixel(radial, 0.35f, 0f).R < 40);
    }

    [Fact]
    public void A_rotated_rounded_rectangle_and_a_polygon_cover_what_they_should()
    {
        var rect = new Sprite("bar", new Vector2(1f, 1f),
        [
            new SpriteShape { Kind = SpriteShapeKind.Rect, Size = new Vector2(0.8f, 0.2f), CornerRadius = 0.1f, Rotation = 90f, Fill = new SpriteFill(Color.White) },
        ]);
        var triangle = new Sprite("spike", Vector2.One,
        [
            new SpriteShape { Kind = SpriteShapeKind.Polygon, Points = [new(-0.4f, -0.4f), new(0.4f, -0.4f), new(0f, 0.4f)], Fill = new SpriteFill(Color.White) },
        ]);

        // Turned by 90 degrees, the 0.8 x 0.2 bar reaches 0.4 up and down but only 0.1 to the
        // sides.
        var bar = SpriteRasterizer.Rasterize(rect, 100f);
        var spike = SpriteRasterizer.Rasterize(triangle, 100f);

        Assert.Equal(255, Pixel(bar, 0f, 0.3f).A);   // turned upright: long along y
        Assert.Equal(0, Pixel(bar, 0.3f, 0f).A);
        Assert.Equal(255, Pixel(spike, 0f, -0.3f).A);
        // The triangle narrows upward: at y 0.3 it is only 0.05 wide on either side of the middle,
        // so x 0.3 is outside, while the sample at y -0.3 is inside.
        Assert.Equal(0, Pixel(spike, 0.3f, 0.3f).A);
    }

    [Fact]
    public void Shadows_of_several_parts_make_one_shadow_under_the_whole()
    {
        var shadow = new SpriteShadow(Color.Black.WithAlpha(0.5f), new Vector2(0f, -0.2f), 0f);
        var pair = new Sprite("pair", Vector2.One,
        [
            new SpriteShape { Kind = SpriteShapeKind.Circle, Center = new(-0.1f, 0f), Radius = 0.2f, Fill = new SpriteFill(Color.White), Shadow = shadow },
            new SpriteShape { Kind = SpriteShapeKind.Circle, Center = new(0.1f, 0f), Radius = 0.2f, Fill = new SpriteFill(Color.White), Shadow = shadow },
        ]);

        var raster = SpriteRasterizer.Rasterize(pair, 100f);

        // The point is 0.18 from both shadow centres, (-0.1, -0.2) and (0.1, -0.2), within their
        // radius of 0.2. Painting one shadow over the other would give an alpha near 191 instead
        // of 128.
        Assert.InRange(Pixel(raster, 0f, -0.35f).A, 120, 135);  // where the two shadows overlap: still half
        Assert.Equal(255, Pixel(raster, -0.1f, 0f).A);           // the second shadow does not fall on the first part
        // The first part's own shadow also reaches this point, yet the part must stay pure white
        // because it is drawn above it.
        Assert.Equal((255, 255, 255), (Pixel(raster, -0.1f, -0.15f).R, Pixel(raster, -0.1f, -0.15f).G, Pixel(raster, -0.1f, -0.15f).B));
    }

    [Fact]
    public void Large_sprites_are_capped_in_texture_size()
    {
        var big = new Sprite("sky", new Vector2(20f, 40f), [new SpriteShape { Kind = SpriteShapeKind.Rect, Size = new Vector2(20f, 40f), Fill = new SpriteFill(Color.White) }]);

        // No scale is passed, so the rasteriser has to choose a resolution that fits a sprite 20 x
        // 40 units large.
        var raster = SpriteRasterizer.Rasterize(big);

        // The limit is checked with 4 pixels of allowance on a side.
        Assert.True(raster.Width <= SpriteRasterizer.MaxTextureSide + 4 && raster.Height <= SpriteRasterizer.MaxTextureSide + 4);
    }
}
