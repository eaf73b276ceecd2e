using System.Collections.Concurrent;
using Raylib_cs;
using Twinrise.Engine.Diagnostics;

namespace Twinrise.Desktop.Text;

/// <summary>
/// The game's fonts in Raylib: each style is rasterised at the pixel sizes the frame asks for (atlases are made on
/// first use and kept) and measured from one reference rasterisation, so layout does not depend on the window size.
/// Rasterising runs on worker threads: <see cref="Request"/> starts it early, and only the upload of the finished
/// atlas happens on the window's thread, once atlases need not be waited for in bands of rows shared out over the
/// frames (<see cref="BeginFrame"/>). Without a font file every style is Raylib's built-in font.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private const int ReferenceSize = 64;
    private const int MaxAtlasesPerStyle = 24;

    /// <summary>
    /// Atlas pixels sent to the graphics device in a frame while atlases are not waited for: a software renderer
    /// took 7-20 ms for a whole large atlas in one frame, about a millisecond for a band of this size.
    /// </summary>
    public const int UploadPixelsPerFrame = 1 << 19;

    private readonly FontFiles _files;
    private readonly StyleFonts[] _styles = new StyleFonts[4];
    private readonly UploadAllowance _allowance = new();

    /// <summary>Starts reading the font files and their reference metrics; usable before the window exists.</summary>
    public FontLibrary(FontFiles files)
    {
        _files = files;
        for (var i = 0; i < _styles.Length; i++)
        {
            var path = files.For((FontStyle)i);
            // Styles without a file of their own share the regular face's atlases.
            _styles[i] = Array.Find(_styles, s => s is not null && s.Path == path) ?? new StyleFonts(path, _allowance);
        }
    }

    public bool IsBuiltIn => _files.Regular is null;

    public GlyphAdvances Advances(FontStyle style) => _styles[(int)style].Advances;

    /// <summary>Whether the style is drawn from the regular face (bold is then thickened by a second pass).</summary>
    public bool IsSynthetic(FontStyle style) => !_files.HasOwnFace(style);

    /// <summary>
    /// Device pixels per window unit (above 1 on a high-DPI screen): glyphs are rasterised at the size they take on
    /// the device, so text stays sharp where the window system scales the window.
    /// </summary>
    public float PixelDensity { get; set; } = 1f;

    /// <summary>
    /// When off (after the first frame), a size not rasterised yet is drawn from the nearest atlas there is, scaled,
    /// until its own is ready, so a new text size never stalls a frame; a style's first size is not drawn until then.
    /// </summary>
    public bool WaitForAtlases { get; set; } = true;

    public Font Atlas(FontStyle style, float pixelSize) => _styles[(int)style].Atlas(FontSizes.AtlasSize(pixelSize * PixelDensity), WaitForAtlases)!.Value;

    /// <summary>
    /// The atlas to draw the size from now; false while the style has none to stand in for it (not waiting, its
    /// first atlas being rasterised): the first text of a style shows a frame or two late rather than stalling one
    /// (the start-up's title waited about 30 ms for its atlas).
    /// </summary>
    public bool TryAtlas(FontStyle style, float pixelSize, out Font font)
    {
        var atlas = _styles[(int)style].Atlas(FontSizes.AtlasSize(pixelSize * PixelDensity), WaitForAtlases, standInOrNone: true);
        font = atlas ?? default;
        return atlas is not null;
    }

    /// <summary>A new frame: its share of atlas uploads starts afresh.</summary>
    public void BeginFrame() => _allowance.Pixels = UploadPixelsPerFrame;

    /// <summary>Starts rasterising a size in the background, so a later <see cref="Atlas"/> only uploads it.</summary>
    public void Request(FontStyle style, float pixelSize) => _styles[(int)style].Request(FontSizes.AtlasSize(pixelSize * PixelDensity));

    public void Dispose()
    {
        foreach (var style in _styles.Distinct()) style.Dispose();
    }

    /// <summary>What is left of the frame's atlas uploads, shared by the styles.</summary>
    private sealed class UploadAllowance
    {
        public int Pixels { get; set; } = UploadPixelsPerFrame;
    }

    private sealed class StyleFonts : IDisposable
    {
        private readonly Dictionary<int, Font> _atlases = [];
        private readonly Dictionary<int, long> _lastUse = [];
        private long _uses;
        private readonly ConcurrentDictionary<int, Task<FontRaster?>> _pending = new();
        private readonly Task<byte[]?> _file;
        private readonly Task<GlyphAdvances?> _advances;
        private GlyphAdvances? _builtIn;

        private readonly UploadAllowance _allowance;

        public StyleFonts(string? path, UploadAllowance allowance)
        {
            Path = path;
            _allowance = allowance;
            _file = Task.Run(() => ReadFile(path));
            _advances = Task.Run(async () => ReadReference(await _file.ConfigureAwait(false)));
        }

        public string? Path { get; }

        // The built-in font exists only once the window is open, so its metrics are read on first use.
        public GlyphAdvances Advances => _advances.Result ?? (_builtIn ??= BuiltInAdvances());

        public void Request(int size)
        {
            if (Path is null || _atlases.ContainsKey(size)) return;
            _pending.GetOrAdd(size, s => Task.Run(async () => await _file.ConfigureAwait(false) is { } data ? FontRaster.Build(data, s) : null));
        }

        public Font? Atlas(int size, bool wait = true, bool standInOrNone = false)
        {
            if (Path is null || _file.Result is null) return Raylib.GetFontDefault();
            if (_atlases.TryGetValue(size, out var font))
            {
                _lastUse[size] = ++_uses;
                return font;
            }
            Request(size);
            if (!wait && _pending.TryGetValue(size, out var running) && !IsReady(running))
            {
                if (Nearest(size) is { } standIn) return standIn;
                if (standInOrNone) return null;
            }
            _pending.TryRemove(size, out var task);
            var raster = task!.Result;
            if (raster is null)
            {
                Logs.Warn($"Font '{Path}' could not be rasterised at {size} px; using the built-in font.");
                font = Raylib.GetFontDefault();
            }
            else
            {
                font = raster.Upload();
            }

            _atlases[size] = font;
            _lastUse[size] = ++_uses;
            if (_atlases.Count > MaxAtlasesPerStyle) Evict();
            return font;
        }

        /// <summary>
        /// Whether the size's atlas can be made into a font now: rasterised, and its rows all sent to the graphics
        /// device, a band more in each frame that has uploads left.
        /// </summary>
        private bool IsReady(Task<FontRaster?> rasterizing)
        {
            if (!rasterizing.IsCompleted) return false;
            if (rasterizing.Result is not { } raster || raster.IsUploaded) return true;
            if (_allowance.Pixels > 0) _allowance.Pixels -= raster.UploadBand(_allowance.Pixels);
            return raster.IsUploaded;
        }

        /// <summary>The made atlas closest in size, if any.</summary>
        private Font? Nearest(int size)
        {
            Font? nearest = null;
            var distance = int.MaxValue;
            foreach (var (made, font) in _atlases)
            {
                if (Math.Abs(made - size) >= distance) continue;
                distance = Math.Abs(made - size);
                nearest = font;
            }
            return nearest;
        }

        /// <summary>Frees the atlas used longest ago (a window resized many times leaves old sizes behind).</summary>
        private void Evict()
        {
            var oldest = _lastUse.MinBy(pair => pair.Value).Key;
            _lastUse.Remove(oldest);
            var font = _atlases[oldest];
            _atlases.Remove(oldest);
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
        }

        private static byte[]? ReadFile(string? path)
        {
            if (path is null) return null;
            try { return File.ReadAllBytes(path); }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Logs.Warn($"Font '{path}' cannot be read ({exception.Message}); using the built-in font.");
                return null;
            }
        }

        private static GlyphAdvances? ReadReference(byte[]? data)
        {
            if (data is null || FontRaster.Build(data, ReferenceSize, withAtlas: false) is not { } raster) return null;
            var advances = raster.ReadAdvances();
            raster.Free();
            return advances;
        }

        /// <summary>Raylib's built-in font: 10 pixels high, its glyphs drawn one pixel apart.</summary>
        private static unsafe GlyphAdvances BuiltInAdvances()
        {
            var font = Raylib.GetFontDefault();
            var entries = new List<(int, float)>(font.GlyphCount);
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var glyph = font.Glyphs[i];
                var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
                entries.Add((glyph.Value, (advance + 1f) / font.BaseSize));
            }
            return new GlyphAdvances(entries, 0.6f);
        }

        public void Dispose()
        {
            foreach (var task in _pending.Values)
                if (task.Result is { } raster) raster.Free();
            _pending.Clear();
            foreach (var font in _atlases.Values)
                if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            _atlases.Clear();
            _lastUse.Clear();
        }
    }
}
