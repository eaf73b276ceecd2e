using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>A sprite of a story background at a row position.</summary>
public struct BackgroundTile
{
    [Authored] private AssetReference tile;
    [Authored] private int row;

    public BackgroundTile(AssetReference tile, int row)
    {
        this.tile = tile;
        this.row = row;
    }

    public readonly AssetReference Tile => tile;
    public readonly int Row => row;
}
