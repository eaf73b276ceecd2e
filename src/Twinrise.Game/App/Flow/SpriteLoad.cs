using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;

namespace Twinrise.Game.App.Flow;

/// <summary>
/// The load of a background tile's sprite. Sprites are read with the sprite library at start-up, so the load is
/// a lookup that is done at once; a missing sprite ends as failed and the builder skips its tile.
/// </summary>
public sealed class SpriteLoad : IAssetHandle
{
    private bool _released;

    public SpriteLoad(World world, string name)
    {
        Name = name;
        Sprite = world.Services.TryGet<SpriteLibrary>() is { } library && library.TryGet(name, out var sprite) ? sprite : null;
    }

    public string Name { get; }
    public Sprite? Sprite { get; }
    public bool IsDone => true;
    public bool IsValid => !_released;
    public float Progress => 1f;
    public AssetHandleStatus Status => _released ? AssetHandleStatus.Released : Sprite is null ? AssetHandleStatus.Failed : AssetHandleStatus.Succeeded;
    public void Release() => _released = true;
}
