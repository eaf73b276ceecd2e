using System.Numerics;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// What the window drew, counted as it went: textured quads (sprites, images, slices), glyphs, particles, other
/// triangles, and the window pixels the quads covered (their overdraw). A benchmark run reports the mean per frame,
/// so the minimal window program in bench/ can draw the same load.
/// </summary>
internal sealed class DrawLoad
{
    public long Sprites { get; private set; }
    public long Glyphs { get; private set; }
    public long Particles { get; private set; }
    public long Triangles { get; private set; }

    private Vector2 _screenMin;
    private Vector2 _screenMax = new(float.MaxValue);

    /// <summary>The game screen in window pixels: only what a quad covers inside it counts.</summary>
    public void SetScreen(Vector2 min, Vector2 max)
    {
        _screenMin = min;
        _screenMax = max;
    }

    /// <summary>Window pixels covered by sprites (each counted as often as it was drawn over).</summary>
    public double SpritePixels { get; private set; }

    /// <summary>Window pixels covered by glyph cells.</summary>
    public double GlyphPixels { get; private set; }

    /// <summary>Window pixels covered by particles.</summary>
    public double ParticlePixels { get; private set; }

    public void AddSprite(in QuadCorners corners)
    {
        Sprites++;
        SpritePixels += Area(corners);
    }

    public void AddGlyph(float width, float height)
    {
        Glyphs++;
        GlyphPixels += width * height;
    }

    public void AddParticle(in QuadCorners corners)
    {
        Particles++;
        ParticlePixels += Area(corners);
    }

    public void AddTriangles(int count) => Triangles += count;

    public void Reset()
    {
        Sprites = Glyphs = Particles = Triangles = 0;
        SpritePixels = GlyphPixels = ParticlePixels = 0;
    }

    public void Add(DrawLoad other)
    {
        Sprites += other.Sprites;
        Glyphs += other.Glyphs;
        Particles += other.Particles;
        Triangles += other.Triangles;
        SpritePixels += other.SpritePixels;
        GlyphPixels += other.GlyphPixels;
        ParticlePixels += other.ParticlePixels;
    }

    /// <summary>
    /// A parallelogram's area from three of its corners (quads are drawn as placed rectangles), in the share of its
    /// bounding box that lies on the screen.
    /// </summary>
    private float Area(in QuadCorners corners)
    {
        var a = corners.BottomRight - corners.BottomLeft;
        var b = corners.TopLeft - corners.BottomLeft;
        var area = MathF.Abs(a.X * b.Y - a.Y * b.X);
        var min = Vector2.Min(Vector2.Min(corners.BottomLeft, corners.BottomRight), Vector2.Min(corners.TopRight, corners.TopLeft));
        var max = Vector2.Max(Vector2.Max(corners.BottomLeft, corners.BottomRight), Vector2.Max(corners.TopRight, corners.TopLeft));
        var bounds = (max.X - min.X) * (max.Y - min.Y);
        if (bounds <= 0f) return 0f;
        var visible = Vector2.Max(Vector2.Min(max, _screenMax) - Vector2.Max(min, _screenMin), Vector2.Zero);
        return area * (visible.X * visible.Y / bounds);
    }
}
