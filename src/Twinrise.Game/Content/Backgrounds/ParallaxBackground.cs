using Twinrise.Engine.Assets;
using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Content.Backgrounds;

/// <summary>
/// One panel of a background layer. It climbs at <see cref="parallaxEffect"/> times the camera's speed and, once
/// the camera has left it half a column behind, jumps a whole column up (or down), so a few panels repeat without
/// end. Endless layers may also sway sideways.
/// </summary>
public sealed class ParallaxBackground : Component
{
    [Authored] public float tileHeight;
    [Authored] public float startTileHeight;
    [Authored] public float tileSetHeight;
    [Authored] public float offsetCheck;
    [Authored] public float parallaxEffect;
    [Authored] public Transform? cameraTransform;
    [Authored] public Vector3 position;
    [Authored] public SpriteRenderer? spriteRenderer;
    [Authored] public bool isInit;
    [Authored] public float horValue;
    [Authored] public float horMovementStrength;
    private float _horSpeed;
    private bool _sways;
    private bool _setUp;

    public SpriteRenderer SpriteRenderer =>
        spriteRenderer.IsAlive() ? spriteRenderer
        : spriteRenderer = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(includeInactive: true) ?? GameObject.AddComponent<SpriteRenderer>();

    /// <summary>Endless panel set-up: tile <paramref name="tileID"/> of the layer, panel <paramref name="panelID"/> of <paramref name="tilesNumber"/>.</summary>
    public void Init(TileSetLayer layerData, int tileID, int tilesNumber, int panelID, Color dataColor)
    {
        if (_setUp) return;
        _setUp = true;
        StartRoutine(CoInit(layerData, tileID, tilesNumber, panelID, dataColor));
    }

    /// <summary>Story panel set-up: the tile already shows its sprite where the story background placed it.</summary>
    public void Init(int tilesNumber, float parallaxValue)
    {
        if (_setUp) return;
        _setUp = true;
        parallaxEffect = parallaxValue;
        cameraTransform = FindCamera();
        tileHeight = BackgroundSprites.DrawnHeight(SpriteRenderer);
        tileSetHeight = tileHeight * tilesNumber;
        offsetCheck = tileSetHeight / 2f;
        position = Transform.Position;
        startTileHeight = position.Y;
        isInit = true;
    }

    private IEnumerator CoInit(TileSetLayer layer, int tileID, int tilesNumber, int panelID, Color dataColor)
    {
        yield return null;
        horValue = 0f;
        horMovementStrength = layer.HorMovementStrength;
        var tile = layer.TilesAssets[tileID];
        var renderer = SpriteRenderer;
        if (tile.Tile.IsSet)
        {
            var handle = Templates.LoaderOf(World).LoadSpriteAsync(tile.Tile.Path);
            App.Flow.SceneLoader.Of(World)?.RegisterToLoadedAssets(handle);
            while (!handle.IsDone) yield return null;
            if (BackgroundSprites.Loaded(handle) is { } sprite)
            {
                BackgroundSprites.Show(renderer, sprite);
                renderer.FlipY = tile.FlipY;
            }
        }
        renderer.Color = layer.Color * dataColor;
        parallaxEffect = layer.ParallaxValue;
        cameraTransform = FindCamera();
        tileHeight = BackgroundSprites.DrawnHeight(renderer);
        tileSetHeight = tileHeight * tilesNumber;
        Transform.LocalPosition += new Vector3(0f, panelID * tileHeight, 0f);
        position = Transform.Position;
        startTileHeight = position.Y;
        renderer.SortingLayer = BackgroundSprites.ToSortingLayer(layer.SortingLayer);
        renderer.OrderInLayer = layer.OrderInLayer;
        offsetCheck = tileSetHeight / 2f;
        if (layer.HasHorMovement)
        {
            _horSpeed = layer.HorSpeed;
            _sways = true;
        }
        if (layer.ToResize) ResizeToView(renderer);
        isInit = true;
    }

    /// <summary>Stretches the panel so its sprite covers the camera's whole view.</summary>
    private void ResizeToView(SpriteRenderer renderer)
    {
        if (ModalityManager.Of(World)?.cameraManager is not { } camera) return;
        var viewHeight = 2f * camera.GetCameraSize();
        var viewWidth = viewHeight * camera.GetCameraRatio();
        var width = BackgroundSprites.DrawnWidth(renderer);
        var height = BackgroundSprites.DrawnHeight(renderer);
        if (width <= 0f || height <= 0f) return;
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scale.X * viewWidth / width, scale.Y * viewHeight / height, scale.Z);
    }

    private Transform? FindCamera() => ModalityManager.Of(World)?.cameraManager?.GetCameraTransform();

    protected override void Update()
    {
        if (!_sways) return;
        horValue += _horSpeed * World.Clock.DeltaTime;
        if (MathF.Abs(horValue) > MathF.Abs(horMovementStrength)) _horSpeed = -_horSpeed;
    }

    protected override void LateUpdate()
    {
        if (!isInit || !BackgroundSprites.IsAlive(cameraTransform)) return;
        var y = cameraTransform.Position.Y;
        Transform.Position = new Vector3(horValue, y * parallaxEffect + startTileHeight, position.Z);
        // The height the camera has climbed past this layer: one column jump per frame at most.
        var climbed = y * (1f - parallaxEffect);
        if (climbed > startTileHeight + offsetCheck) startTileHeight += tileSetHeight;
        else if (climbed < startTileHeight - offsetCheck) startTileHeight -= tileSetHeight;
    }
}
