using System.Numerics;
using System.Text;
using Raylib_cs;
using Twinrise.Engine.Diagnostics;

namespace Twinrise.Desktop.Text;

/// <summary>
/// The game's fonts in Raylib: each style is rasterised at the pixel sizes the frame asks for (atlases are made on
/// first use and kept), and measured from one reference rasterisation so layout does not depend on the window size.
/// Without a font file every style is Raylib's built-in font.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private const int ReferenceSize = 64;
    private const int MaxAtlasesPerStyle = 24;

    private readonly FontFiles _files;
    private readonly StyleFonts[] _styles = new StyleFonts[4];

    public FontLibrary(FontFiles files)
    {
        _files = files;
        for (var i = 0; i < _styles.Length; i++)
        {
            var style = (FontStyle)i;
            var path = files.For(style);
            // Styles without their own file share the regular face's atlases.
            var shared = Array.Find(_styles, s => s is not null && s.Path == path);
            _styles[i] = shared ?? new StyleFonts(path);
        }
    }

    public bool IsBuiltIn => _files.Regular is null;

    public GlyphAdvances Advances(FontStyle style) => _styles[(int)style].Advances;

    /// <summary>Whether the style is drawn from the regular face (bold is then thickened by a second pass).</summary>
    public bool IsSynthetic(FontStyle style) => !_files.HasOwnFace(style);

    public Font Atlas(FontStyle style, float pixelSize) => _styles[(int)style].Atlas(FontSizes.AtlasSize(pixelSize));

    /// <summary>Rasterises the given sizes now, so the first frames do not stall on them.</summary>
    public void Prepare(FontStyle style, params float[] pixelSizes)
    {
        foreach (var size in pixelSizes) Atlas(style, size);
    }

    public void Dispose()
    {
        foreach (var style in _styles.Distinct()) style.Dispose();
    }

    private sealed class StyleFonts : IDisposable
    {
        private readonly Dictionary<int, Font> _atlases = [];
        private readonly LinkedList<int> _recent = new();

        public StyleFonts(string? path)
        {
            Path = path;
            var reference = Atlas(path is null ? 10 : ReferenceSize);
            Advances = ReadAdvances(reference);
        }

        public string? Path { get; }
        public GlyphAdvances Advances { get; }

        public Font Atlas(int size)
        {
            if (Path is null) return Raylib.GetFontDefault();
            if (_atlases.TryGetValue(size, out var font))
            {
                if (_recent.First?.Value != size) { _recent.Remove(size); _recent.AddFirst(size); }
                return font;
            }
            font = Load(Path, size);
            _atlases[size] = font;
            _recent.AddFirst(size);
            if (_recent.Count > MaxAtlasesPerStyle) Evict();
            return font;
        }

        private void Evict()
        {
            var oldest = _recent.Last!.Value;
            // The reference size stays: measuring reads it.
            if (oldest == ReferenceSize) { _recent.RemoveLast(); _recent.AddFirst(oldest); oldest = _recent.Last!.Value; }
            _recent.RemoveLast();
            Raylib.UnloadFont(_atlases[oldest]);
            _atlases.Remove(oldest);
        }

        private static Font Load(string path, int size)
        {
            var codepoints = GlyphSet.Codepoints;
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                Logs.Warn($"Font '{path}' could not be rasterised at {size} px; using the built-in font.");
                return Raylib.GetFontDefault();
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }

        private static unsafe GlyphAdvances ReadAdvances(Font font)
        {
            var entries = new List<(int, float)>(font.GlyphCount);
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var glyph = font.Glyphs[i];
                var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
                entries.Add((glyph.Value, advance / font.BaseSize));
            }
            var missing = entries.FirstOrDefault(e => e.Item1 == '?').Item2;
            return new GlyphAdvances(entries, missing > 0 ? missing : 0.5f);
        }

        public void Dispose()
        {
            foreach (var font in _atlases.Values)
                if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            _atlases.Clear();
            _recent.Clear();
        }
    }
}
