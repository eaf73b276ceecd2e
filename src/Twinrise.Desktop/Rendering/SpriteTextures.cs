using System.Numerics;
using Raylib_cs;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Rendering;
using EngineColor = Twinrise.Engine.Numerics.Color;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// The textures of the sprite library, made on first use: procedural sprites are rasterised once (with mipmaps, so
/// they stay smooth when drawn small), image sprites are loaded from their files and cut to their region. Once
/// <see cref="RasterizeInBackground"/> is on (after the first frame), a sprite first seen is rasterised on a worker
/// thread and drawn from the frame its pixels are ready, so a level's new sprites never stall a frame.
/// </summary>
internal sealed class SpriteTextures : ISpriteTextures, IDisposable
{
    private readonly Func<SpriteLibrary?> _library;
    private readonly Dictionary<string, SpriteTexture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _images = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Raster>> _rasterizing = new(StringComparer.Ordinal);

    /// <param name="library">The sprite library in use (the game may register it after the host starts).</param>
    public SpriteTextures(Func<SpriteLibrary?> library)
    {
        _library = library;
        var disc = new Sprite("disc", Vector2.One, [new SpriteShape { Kind = SpriteShapeKind.Circle, Radius = 0.5f, Fill = new SpriteFill(EngineColor.White) }]);
        Disc = Upload(Raster.Of(SpriteRasterizer.Rasterize(disc, 64f)), disc);
    }

    public SpriteTexture Disc { get; }

    public int Count => _textures.Count;

    public bool RasterizeInBackground { get; set; }

    /// <summary>Whether the sprite's pixels are still being made (it is drawn once they are).</summary>
    public bool IsPending(string name) => _rasterizing.ContainsKey(name);

    public bool TryGet(string name, out SpriteTexture texture)
    {
        if (_textures.TryGetValue(name, out texture)) return true;
        if (_failed.Contains(name) || _library() is not { } library || !library.TryGet(name, out var sprite)) return false;
        try
        {
            if (sprite.IsImage) texture = LoadImage(sprite);
            else if (!RasterizeInBackground) texture = Upload(Raster.Of(SpriteRasterizer.Rasterize(sprite)), sprite);
            else if (!TryFinishInBackground(sprite, out texture)) return false;
        }
        catch (Exception exception) when (exception is IOException or InvalidOperationException or ArgumentException)
        {
            Logs.Warn($"Sprite '{name}' could not be made into a texture: {exception.Message}");
            _failed.Add(name);
            return false;
        }
        _textures[name] = texture;
        return true;
    }

    /// <summary>Starts the sprite's rasterisation on a worker thread, or uploads its finished pixels; false while they are not ready.</summary>
    private bool TryFinishInBackground(Sprite sprite, out SpriteTexture texture)
    {
        texture = default;
        if (!_rasterizing.TryGetValue(sprite.Name, out var work))
        {
            _rasterizing[sprite.Name] = Task.Run(() => Raster.Of(SpriteRasterizer.Rasterize(sprite)));
            return false;
        }
        if (!work.IsCompleted) return false;
        _rasterizing.Remove(sprite.Name);
        // A rasteriser's fault surfaces here, as it would have done on this thread.
        texture = Upload(work.GetAwaiter().GetResult(), sprite);
        return true;
    }

    /// <summary>
    /// Makes the textures of these sprites now, rasterising them all in parallel, so the first frame that shows
    /// them does not build them one after another.
    /// </summary>
    public void Prepare(IEnumerable<string> names)
    {
        if (_library() is not { } library) return;
        var procedural = new List<Sprite>();
        foreach (var name in names)
        {
            if (!_textures.ContainsKey(name) && !_failed.Contains(name) && library.TryGet(name, out var sprite) && !sprite.IsImage)
                procedural.Add(sprite);
        }

        var rasters = new Raster[procedural.Count];
        Parallel.For(0, procedural.Count, i => rasters[i] = Raster.Of(SpriteRasterizer.Rasterize(procedural[i])));
        for (var i = 0; i < procedural.Count; i++) _textures[procedural[i].Name] = Upload(rasters[i], procedural[i]);
    }

    private static unsafe SpriteTexture Upload(Raster raster, Sprite sprite)
    {
        var levels = raster.Mipmaps;
        Texture2D texture;
        fixed (byte* pixels = levels.Pixels)
        {
            // The image holds every level, so the device uploads them as they are instead of filtering its own.
            var image = new Image { Data = pixels, Width = levels.Width, Height = levels.Height, Mipmaps = levels.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) throw new InvalidOperationException("the graphics device refused the texture");
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new SpriteTexture(texture, UvRect.Full, sprite.Size, raster.Sprite.Padding, sprite.Border, raster.Sprite.PixelsPerUnit) { Coverage = raster.Coverage };
    }

    /// <summary>What a sprite's texture is made from, all of it computed off the graphics device (on a worker when in the background).</summary>
    private sealed record Raster(RasterizedSprite Sprite, MipmapChain Mipmaps, TextureCoverage? Coverage)
    {
        public static Raster Of(RasterizedSprite sprite) => new(
            sprite,
            MipmapChain.Build(sprite.Pixels, sprite.Width, sprite.Height),
            TextureCoverage.Measure(sprite.Pixels, sprite.Width, sprite.Height));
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
        foreach (var texture in _textures.Values)
            if (!_images.ContainsValue(texture.Texture)) Raylib.UnloadTexture(texture.Texture);
        foreach (var image in _images.Values) Raylib.UnloadTexture(image);
        Raylib.UnloadTexture(Disc.Texture);
        _textures.Clear();
        _images.Clear();
    }
}
