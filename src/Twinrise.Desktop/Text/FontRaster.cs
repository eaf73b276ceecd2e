using Raylib_cs;

namespace Twinrise.Desktop.Text;

/// <summary>
/// The CPU half of a font atlas: glyphs rasterised and packed into an image, work that may run on any thread.
/// <see cref="Upload"/> (on the window's thread) turns it into a Raylib font, at once or in bands of rows over
/// several frames (<see cref="UploadBand"/>), so no frame carries a whole large atlas.
/// </summary>
internal sealed unsafe class FontRaster
{
    private const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _count;
    private Texture2D _texture;
    private int _rowsUploaded;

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

    /// <summary>Whether every row of the atlas is on the graphics device (then <see cref="Upload"/> only makes the font).</summary>
    public bool IsUploaded => _texture.Id != 0 && _rowsUploaded >= _atlas.Height;

    /// <summary>
    /// Sends the next rows of the atlas to the graphics device, about <paramref name="pixels"/> of them and at least
    /// one row, into a texture made empty on the first band; returns the pixels sent.
    /// </summary>
    public int UploadBand(int pixels)
    {
        if (_texture.Id == 0)
        {
            var id = Rlgl.LoadTexture(null, _atlas.Width, _atlas.Height, _atlas.Format, 1);
            if (id == 0) throw new InvalidOperationException("the graphics device refused the font atlas");
            _texture = new Texture2D { Id = id, Width = _atlas.Width, Height = _atlas.Height, Mipmaps = 1, Format = _atlas.Format };
        }
        var rows = Math.Clamp(pixels / Math.Max(_atlas.Width, 1), 1, _atlas.Height - _rowsUploaded);
        var offset = Raylib.GetPixelDataSize(_atlas.Width, _rowsUploaded, _atlas.Format);
        Rlgl.UpdateTexture(_texture.Id, 0, _rowsUploaded, _atlas.Width, rows, _atlas.Format, (byte*)_atlas.Data + offset);
        _rowsUploaded += rows;
        return rows * _atlas.Width;
    }

    /// <summary>Makes the Raylib font, sending the rows not sent yet; the raster is used up.</summary>
    public Font Upload()
    {
        while (!IsUploaded) UploadBand(int.MaxValue);
        var texture = _texture;
        Raylib.UnloadImage(_atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font { BaseSize = Size, GlyphCount = _count, GlyphPadding = Padding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
        _glyphs = null;
        _recs = null;
        _atlas = default;
        _texture = default;
        return font;
    }

    /// <summary>Frees a raster that was not made into a font (a reference raster read only for its advances, an upload cut short).</summary>
    public void Free()
    {
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _count);
        if (_recs != null) Raylib.MemFree(_recs);
        if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
