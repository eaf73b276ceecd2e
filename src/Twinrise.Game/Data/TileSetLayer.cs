using Twinrise.Engine.Rendering;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Data;

/// <summary>One layer of an area background: sprites tiled in turn, its colour or gradient, sway and parallax.</summary>
public sealed class TileSetLayer
{
    [Authored] private SingleTileSetLayer[] tilesAssets = [];
    [Authored] private Color color = Color.White;
    [Authored] private SortingLayers sortingLayer = SortingLayers.Background;
    [Authored] private int orderInLayer = 0;
    [Authored] private bool toResize = false;
    [Authored] private Color[] dynamicColors = [];
    [Authored] private float dynamicDistance = 10f;
    [Authored] private Curve? gradientCurve = null;
    [Authored] private bool hasHorMovement = false;
    [Authored] private float horSpeed = 1f;
    [Authored] private float horMovementStrength = 1f;
    [Authored] private float parallaxValue = 0f;

    public IReadOnlyList<SingleTileSetLayer> TilesAssets { get => tilesAssets; init => tilesAssets = [.. value]; }

    /// <summary>Base colour; ignored when <see cref="DynamicColors"/> holds a colour.</summary>
    public Color Color { get => color; init => color = value; }

    public SortingLayers SortingLayer { get => sortingLayer; init => sortingLayer = value; }
    public int OrderInLayer { get => orderInLayer; init => orderInLayer = value; }

    /// <summary>Stretch the layer over the whole background.</summary>
    public bool ToResize { get => toResize; init => toResize = value; }

    public IReadOnlyList<Color> DynamicColors { get => dynamicColors; init => dynamicColors = [.. value]; }

    /// <summary>Distance over which the gradient repeats.</summary>
    public float DynamicDistance { get => dynamicDistance; init => dynamicDistance = value; }

    public Curve? GradientCurve { get => gradientCurve; init => gradientCurve = value; }
    public bool HasHorMovement { get => hasHorMovement; init => hasHorMovement = value; }
    public float HorSpeed { get => horSpeed; init => horSpeed = value; }

    /// <summary>Largest horizontal displacement.</summary>
    public float HorMovementStrength { get => horMovementStrength; init => horMovementStrength = value; }

    /// <summary>0: no parallax; 1: the layer sticks to the camera.</summary>
    public float ParallaxValue { get => parallaxValue; init => parallaxValue = value; }
}
