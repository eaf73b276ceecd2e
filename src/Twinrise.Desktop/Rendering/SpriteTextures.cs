using System.Numerics;
using Raylib_cs;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Rendering;
using EngineColor = Twinrise.Engine.Numerics.Color;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// The textures of the sprite library, made on first use: procedural sprites are rasterised once (with mipmaps, so
/// they stay smooth when drawn small) into the shared pages of the <see cref="SpriteAtlas"/>, so that consecutive
/// sprites draw from one texture; those a trail repeats along its strip get a texture of their own. Image sprites
/// are loaded from their files and cut to their region. Once
/// <see cref="RasterizeInBackground"/> is on (after the first frame), a sprite first seen is rasterised on a worker
/// thread and drawn from the frame its pixels are ready, so a level's new sprites never stall a frame; the finished
/// ones are sent to the graphics device a frame's share at a time (<see cref="BeginFrame"/>), so a screen that shows
/// many new sprites at once spreads their uploads over a few frames.
/// </summary>
internal sealed class SpriteTextures : ISpriteTextures, IDisposable
{
    private readonly Func<SpriteLibrary?> _library;
    private readonly Dictionary<string, SpriteTexture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _images = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Made>> _rasterizing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteTexture> _repeating = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Made>> _rasterizingRepeating = new(StringComparer.Ordinal);
    private readonly SpriteAtlas _atlas = new();
    private int _uploadAllowance = UploadPixelsPerFrame;

    /// <summary>Sprite pixels (at full size) sent to the graphics device in a frame once they are made in the background; at least one sprite goes each frame.</summary>
    public const int UploadPixelsPerFrame = 1 << 19;

    /// <summary>A sprite's pixels, the parts of them that hold something, and their atlas cell when the sprite goes into the atlas.</summary>
    private sealed record Made(RasterizedSprite Raster, TextureCoverage? Coverage, AtlasCell? Cell)
    {
        /// <summary>The pixel buffers go back to the pool once on the graphics device.</summary>
        public void Release()
        {
            Raster.Release();
            Cell?.Release();
        }
    }

    /// <param name="library">The sprite library in use (the game may register it after the host starts).</param>
    public SpriteTextures(Func<SpriteLibrary?> library)
    {
        _library = library;
        var disc = new Sprite("disc", Vector2.One, [new SpriteShape { Kind = SpriteShapeKind.Circle, Radius = 0.5f, Fill = new SpriteFill(EngineColor.White) }]);
        var raster = SpriteRasterizer.Rasterize(disc, 64f);
        Disc = Upload(new Made(raster, null, null), disc);
    }

    public SpriteTexture Disc { get; }

    public int Count => _textures.Count;

    /// <summary>Atlas pages made so far.</summary>
    public int AtlasPages => _atlas.PageCount;

    public bool RasterizeInBackground { get; set; }

    /// <summary>A new frame: its share of uploads starts afresh.</summary>
    public void BeginFrame() => _uploadAllowance = UploadPixelsPerFrame;

    /// <summary>Makes the atlas's first page now, in a frame of the window's choosing (<see cref="SpriteAtlas.OpenFirstPage"/>).</summary>
    public void OpenAtlas() => _atlas.OpenFirstPage();

    /// <summary>Whether the sprite's pixels are still being made (it is drawn once they are).</summary>
    public bool IsPending(string name) => _rasterizing.ContainsKey(name) || _rasterizingRepeating.ContainsKey(name);

    public bool TryGet(string name, out SpriteTexture texture) => TryGet(name, atlas: true, out texture);

    public bool TryGetRepeating(string name, out SpriteTexture texture) => TryGet(name, atlas: false, out texture);

    private bool TryGet(string name, bool atlas, out SpriteTexture texture)
    {
        var textures = atlas ? _textures : _repeating;
        if (textures.TryGetValue(name, out texture)) return true;
        if (_failed.Contains(name) || _library() is not { } library || !library.TryGet(name, out var sprite)) return false;
        try
        {
            if (sprite.IsImage) texture = LoadImage(sprite);
            else if (!RasterizeInBackground) texture = Upload(Make(sprite, atlas), sprite);
            else if (!TryFinishInBackground(sprite, atlas, out texture)) return false;
        }
        catch (Exception exception) when (exception is IOException or InvalidOperationException or ArgumentException)
        {
            Logs.Warn($"Sprite '{name}' could not be made into a texture: {exception.Message}");
            _failed.Add(name);
            return false;
        }
        textures[name] = texture;
        return true;
    }

    /// <summary>The sprite's pixels, with their atlas cell when it goes into the atlas (any thread).</summary>
    private static Made Make(Sprite sprite, bool atlas)
    {
        var raster = SpriteRasterizer.Rasterize(sprite);
        return new Made(raster, TextureCoverage.Measure(raster.Pixels, raster.Width, raster.Height), atlas ? AtlasCell.Build(raster) : null);
    }

    /// <summary>Starts the sprite's rasterisation on a worker thread, or uploads its finished pixels; false while they are not ready.</summary>
    private bool TryFinishInBackground(Sprite sprite, bool atlas, out SpriteTexture texture)
    {
        texture = default;
        var rasterizing = atlas ? _rasterizing : _rasterizingRepeating;
        if (!rasterizing.TryGetValue(sprite.Name, out var work))
        {
            rasterizing[sprite.Name] = Task.Run(() => Make(sprite, atlas));
            return false;
        }
        // Finished pixels wait for the next frame once this one has sent its share.
        if (!work.IsCompleted || _uploadAllowance <= 0) return false;
        rasterizing.Remove(sprite.Name);
        // A rasteriser's fault surfaces here, as it would have done on this thread.
        var made = work.GetAwaiter().GetResult();
        _uploadAllowance -= made.Raster.Width * made.Raster.Height;
        texture = Upload(made, sprite);
        return true;
    }

    /// <summary>
    /// Makes the textures of these sprites now, rasterising them all in parallel, so the first frame that shows
    /// them does not build them one after another.
    /// </summary>
    /// <param name="repeating">Those of them that trails repeat along their strips.</param>
    public void Prepare(IEnumerable<string> names, IReadOnlySet<string>? repeating = null)
    {
        if (_library() is not { } library) return;
        var procedural = new List<(Sprite Sprite, bool Atlas)>();
        foreach (var name in names)
        {
            var atlas = repeating?.Contains(name) != true;
            if (!(atlas ? _textures : _repeating).ContainsKey(name) && !_failed.Contains(name) && library.TryGet(name, out var sprite) && !sprite.IsImage)
                procedural.Add((sprite, atlas));
        }

        var made = new Made[procedural.Count];
        Parallel.For(0, procedural.Count, i => made[i] = Make(procedural[i].Sprite, procedural[i].Atlas));
        for (var i = 0; i < procedural.Count; i++)
            (procedural[i].Atlas ? _textures : _repeating)[procedural[i].Sprite.Name] = Upload(made[i], procedural[i].Sprite);
    }

    private SpriteTexture Upload(Made made, Sprite sprite)
    {
        try
        {
            var raster = made.Raster;
            if (made.Cell is { } cell && _atlas.TryPlace(cell, raster, out var page, out var uv))
                return new SpriteTexture(page, uv, sprite.Size, raster.Padding, sprite.Border, raster.PixelsPerUnit) { Coverage = made.Coverage, InAtlas = true };
            return UploadAlone(raster, sprite) with { Coverage = made.Coverage };
        }
        finally
        {
            made.Release();
        }
    }

    private static unsafe SpriteTexture UploadAlone(RasterizedSprite raster, Sprite sprite)
    {
        // The image holds every mipmap level, made here on the processor: asking the graphics device for them costs
        // its first request tens of milliseconds on a software renderer (the start-up's disc made it pay that).
        var levels = MipmapChain.Build(raster.Pixels, raster.Width, raster.Height);
        Texture2D texture;
        fixed (byte* pixels = levels.Pixels)
        {
            var image = new Image { Data = pixels, Width = levels.Width, Height = levels.Height, Mipmaps = levels.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) throw new InvalidOperationException("the graphics device refused the texture");
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new SpriteTexture(texture, UvRect.Full, sprite.Size, raster.Padding, sprite.Border, raster.PixelsPerUnit);
    }

    private SpriteTexture LoadImage(Sprite sprite)
    {
        var path = sprite.ImagePath!;
        if (!_images.TryGetValue(path, out var texture))
        {
            if (!File.Exists(path)) throw new IOException($"image file '{path}' does not exist");
            texture = Raylib.LoadTexture(path);
            if (texture.Id == 0) throw new IOException($"image file '{path}' could not be read");
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            _images[path] = texture;
        }
        var region = sprite.ImageRegion ?? new PixelRect(0, 0, texture.Width, texture.Height);
        var uv = new UvRect(
            (float)region.X / texture.Width, (float)region.Y / texture.Height,
            (float)(region.X + region.Width) / texture.Width, (float)(region.Y + region.Height) / texture.Height);
        var pixelsPerUnit = sprite.Size.X > 0 ? region.Width / sprite.Size.X : 100f;
        return new SpriteTexture(texture, uv, sprite.Size, Vector4.Zero, sprite.Border, pixelsPerUnit);
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values.Concat(_repeating.Values))
            if (!texture.InAtlas && !_images.ContainsValue(texture.Texture)) Raylib.UnloadTexture(texture.Texture);
        _atlas.Dispose();
        _repeating.Clear();
        foreach (var image in _images.Values) Raylib.UnloadTexture(image);
        Raylib.UnloadTexture(Disc.Texture);
        _textures.Clear();
        _images.Clear();
    }
}
