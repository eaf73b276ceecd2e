using Twinrise.Engine.Assets.Binding;
using Twinrise.Engine.Rendering;

namespace Twinrise.Engine.Assets;

public sealed partial class AssetLoader
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the sprite asset at <paramref name="path"/>: a sprite data file (<c>path.json</c>) holding one sprite
    /// whose name is the path itself, so renderers and the window find it by that name. Cached for the run.
    /// </summary>
    public Sprite LoadSprite(string path)
    {
        CheckPath(path);
        lock (_gate)
        {
            if (_sprites.TryGetValue(path, out var cached)) return cached;
        }
        var file = AssetPaths.FullPath(Root, path) + AssetPaths.DataExtension;
        if (!File.Exists(file)) throw new AssetLoadException(path + AssetPaths.DataExtension, null, "no such sprite file");
        var sprites = SpriteFileReader.Read(File.ReadAllText(file), file, Root);
        if (sprites.Count != 1 || sprites[0].Name != path)
            throw new AssetLoadException(path + AssetPaths.DataExtension, null, $"a sprite asset holds exactly one sprite named '{path}'");
        lock (_gate)
        {
            // Two loads of one path may race; the first one stored wins so every caller shares one sprite.
            if (_sprites.TryGetValue(path, out var raced)) return raced;
            _sprites[path] = sprites[0];
            return sprites[0];
        }
    }

    /// <summary>Reads a sprite asset on a worker thread; add the result to the world's sprite library before drawing it.</summary>
    public AssetHandle<Sprite> LoadSpriteAsync(string path) => new(_ => LoadSprite(path));

    /// <summary>
    /// Reads a sprite asset on the calling thread into a finished handle, for a caller that would wait for it at once:
    /// the same result or failure as <see cref="LoadSpriteAsync"/>, without a worker thread to hand the read to.
    /// </summary>
    public AssetHandle<Sprite> LoadSpriteNow(string path)
    {
        Task<Sprite> done;
        try
        {
            done = Task.FromResult(LoadSprite(path));
        }
        catch (Exception e)
        {
            // A worker's load faults its task with whatever it threw; so does this one.
            done = Task.FromException<Sprite>(e);
        }
        return new(done);
    }
}
