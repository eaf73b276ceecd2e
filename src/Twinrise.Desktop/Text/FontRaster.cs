using Raylib_cs;

namespace Twinrise.Desktop.Text;

/// <summary>
/// The CPU half of a font atlas: glyphs rasterised and packed into an image, work that may run on any thread.
/// <see cref="Upload"/> (on the window's thread) turns it into a Raylib font.
/// </summary>
internal sealed unsafe class FontRaster
{
    private const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _count;

    private FontRaster(int size, GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count)
    {
        Size = size;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
    }

    public int Size { get; }

    /// <summary>Rasterises the game's glyph set at a pixel size; null when the font file yields no glyphs.</summary>
    public static FontRaster? Build(byte[] fontFile, int size, bool withAtlas = true)
    {
        var codepoints = GlyphSet.Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, fontFile.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = withAtlas ? Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0) : default;
        return new FontRaster(size, glyphs, recs, atlas, codepoints.Length);
    }

    /// <summary>Advance per glyph as a share of the size (from the glyph's box where the font gives no advance).</summary>
    public GlyphAdvances ReadAdvances()
    {
        var entries = new List<(int, float)>(_count);
        for (var i = 0; i < _count; i++)
        {
            var glyph = _glyphs[i];
            var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Image.Width;
            entries.Add((glyph.Value, (float)advance / Size));
        }
        var missing = entries.FirstOrDefault(e => e.Item1 == '?').Item2;
        return new GlyphAdvances(entries, missing > 0 ? missing : 0.5f);
    }

    /// <summary>Makes the Raylib font (the texture goes to the graphics device); the raster is used up.</summary>
    public Font Upload()
    {
        var texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font { BaseSize = Size, GlyphCount = _count, GlyphPadding = Padding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
        _glyphs = null;
        _recs = null;
        _atlas = default;
        return font;
    }

    /// <summary>Frees a raster that was not uploaded (a reference raster read only for its advances).</summary>
    public void Free()
    {
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _count);
        if (_recs != null) Raylib.MemFree(_recs);
        if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
