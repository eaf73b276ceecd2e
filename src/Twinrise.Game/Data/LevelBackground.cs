/*
 * Holds the tiles, sorting values, colour and parallax of one background layer as a plain value,
 * which LevelData lists in its BackgroundLayers; nothing here checks or changes them.
 */
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Data;

/// <summary>One layer of a story level's background: tiles placed by row.</summary>
public struct LevelBackground
{
    [Authored] private BackgroundTile[] backgroundTiles;
    [Authored] private SortingLayers sortingLayer;
    [Authored] private int orderInLayer;
    [Authored] private Color layerColor;
    [Authored] private float parallaxValue;

    public LevelBackground(BackgroundTile[] backgroundTiles, SortingLayers sortingLayer, int orderInLayer, Color layerColor, float parallaxValue)
    {
        // Keeps the caller's array without copying it, so later writes to that array show through
        // BackgroundTiles.
        this.backgroundTiles = backgroundTiles;
        this.sortingLayer = sortingLayer;
        this.orderInLayer = orderInLayer;
        this.layerColor = layerColor;
        this.parallaxValue = parallaxValue;
    }

    /// <summary>
    /// A default struct value skips the constructor and leaves the array null; it reads as an empty
    /// list, so callers can loop without a null check.
    /// </summary>
    public readonly IReadOnlyList<BackgroundTile> BackgroundTiles => backgroundTiles ?? [];
    public readonly SortingLayers SortingLayer => sortingLayer;
    public readonly int OrderInLayer => orderInLayer;

    /// <summary>Blend colour.</summary>
    public readonly Color LayerColor => layerColor;

    /// <summary>0..1.</summary>
    public readonly float ParallaxValue => parallaxValue;
}
