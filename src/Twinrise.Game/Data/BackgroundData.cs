/*
 * Holds an area's two background colours and its tile layers, exposed through properties that code
 * can set only during construction.
 */
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Data;

/// <summary>The tiled, parallax background of an area.</summary>
public sealed class BackgroundData : DataAsset
{
    [Authored] private Color cameraBackgroundColor = Color.Black;
    [Authored] private Color backgroundBaseColor = Color.White;
    [Authored] private TileSetLayer[] layers = [];

    public Color CameraBackgroundColor { get => cameraBackgroundColor; init => cameraBackgroundColor = value; }
    public Color BackgroundBaseColor { get => backgroundBaseColor; init => backgroundBaseColor = value; }
    /// <summary>
    /// Setting copies the given layers into a new array, so later changes to the source list don't
    /// show here.
    /// </summary>
    public IReadOnlyList<TileSetLayer> Layers { get => layers; init => layers = [.. value]; }
}
