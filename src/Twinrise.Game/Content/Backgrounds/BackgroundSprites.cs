using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Backgrounds;

/// <summary>Loads the sprites of background tiles and puts them on renderers.</summary>
public static class BackgroundSprites
{
    /// <summary>
    /// Starts loading every tile of the level's story background, layer by layer and tile by tile in authored
    /// order; tiles without a sprite are skipped. <paramref name="register"/> sees each handle (the scene flow
    /// releases them with the level).
    /// </summary>
    public static List<BackgroundOp> StartStoryLoads(AssetLoader assets, LevelData level, Action<IAssetHandle>? register = null) =>
        StoryLoads(level, assets.LoadSpriteAsync, register);

    /// <summary>
    /// Loads every tile of the level's story background on the calling thread, for a caller that waits for them at
    /// once (a level opened directly): the same handles as <see cref="StartStoryLoads"/>, already finished.
    /// </summary>
    public static List<BackgroundOp> LoadStoryNow(AssetLoader assets, LevelData level) => StoryLoads(level, assets.LoadSpriteNow, register: null);

    private static List<BackgroundOp> StoryLoads(LevelData level, Func<string, AssetHandle<Sprite>> load, Action<IAssetHandle>? register)
    {
        var ops = new List<BackgroundOp>();
        foreach (var layer in level.BackgroundLayers)
        {
            foreach (var tile in layer.BackgroundTiles)
            {
                if (!tile.Tile.IsSet) continue;
                var handle = load(tile.Tile.Path);
                register?.Invoke(handle);
                ops.Add(new BackgroundOp(handle, layer, tile.Row));
            }
        }

        return ops;
    }

    /// <summary>Shows a loaded sprite on a renderer, registering it with the world's sprite library so it can be drawn by name.</summary>
    public static void Show(SpriteRenderer renderer, Sprite sprite)
    {
        var world = renderer.World;
        var library = world.Services.TryGet<SpriteLibrary>();
        if (library is null)
        {
            library = new SpriteLibrary();
            world.Services.Register(library);
        }
        renderer.Sprite = library.GetOrAdd(sprite);
    }

    /// <summary>Blocks until the load has ended, whether it worked or not.</summary>
    public static void WaitFor(AssetHandle<Sprite> handle)
    {
        if (!handle.IsDone) ((IAsyncResult)handle.Task).AsyncWaitHandle.WaitOne();
    }

    /// <summary>The loaded sprite, or null (with a designer message) when the load failed or was released.</summary>
    public static Sprite? Loaded(AssetHandle<Sprite> handle)
    {
        if (handle.Status == AssetHandleStatus.Succeeded) return handle.Result;
        Foundation.DebugMessage.DesignError($"A background tile did not load: {handle.Exception?.Message ?? handle.Status.ToString()}");
        return null;
    }

    /// <summary>A transform counts as present while its object lives.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? transform) => transform is not null && transform.GameObject.IsAlive();

    /// <summary>The engine's sorting layer of an authored background layer (both list them in the same order).</summary>
    public static SortingLayer ToSortingLayer(SortingLayers layer) => (SortingLayer)(int)layer;

    /// <summary>The sprite's height in world units as drawn on this object.</summary>
    public static float DrawnHeight(SpriteRenderer renderer) => renderer.DrawnSize.Y * MathF.Abs(renderer.Transform.LossyScale.Y);

    public static float DrawnWidth(SpriteRenderer renderer) => renderer.DrawnSize.X * MathF.Abs(renderer.Transform.LossyScale.X);
}
