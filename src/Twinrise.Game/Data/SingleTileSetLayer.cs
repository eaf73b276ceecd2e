using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>A sprite of a background layer, optionally flipped upside down.</summary>
public struct SingleTileSetLayer
{
    [Authored] private AssetReference tile;
    [Authored] private bool flipY;

    public SingleTileSetLayer(AssetReference tile, bool flipY)
    {
        this.tile = tile;
        this.flipY = flipY;
    }

    public readonly AssetReference Tile => tile;
    public readonly bool FlipY => flipY;
}
