/*
 * Turns the finished or pending sprite loads of a story level into scene objects. CreateBackground
 * first makes the layer objects, indexed by their sorting order, then walks the loads, waits for
 * each one, and places its tile under the matching layer. Tiles with a positive parallax value get
 * a ParallaxBackground, which moves them from then on.
 */
using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Backgrounds;

/// <summary>
/// Builds a story level's background once its tile sprites have loaded: one object per authored layer, each tile
/// on its layer at its row above the course's base height, coloured and sorted as the layer says, and scrolling
/// with the layer's parallax.
/// </summary>
public sealed class StoryBackgroundManager : Component
{
    /// <summary>Holds one child per layer; this object when unset.</summary>
    [Authored] public Transform? backgroundParent;
    [Authored] public AssetReference layerTemplate;
    [Authored] public AssetReference tileTemplate;

    public void CreateBackground(IReadOnlyList<BackgroundOp> bgOps, LevelData levelData)
    {
        var controller = ModalityManager.Of(World);
        var baseHeight = (controller?.MaxBarsDistance ?? 0f) * 0.5f + (controller?.cameraManager?.lowerOffset ?? 0f) + levelData.BgVerticalOffset;
        var parent = BackgroundSprites.IsAlive(backgroundParent) ? backgroundParent : Transform;

        var layers = levelData.BackgroundLayers;
        var layerObjects = new List<Transform>(layers.Count);
        var byOrder = new Dictionary<int, Transform>();
        for (var i = 0; i < layers.Count; i++)
        {
            var layerObject = Spawn(layerTemplate, parent, "Layer" + (i + 1));
            layerObjects.Add(layerObject.Transform);
            // TryAdd keeps the first layer of a shared order, so tiles of both layers end up under
            // that one object.
            if (!byOrder.TryAdd(layers[i].OrderInLayer, layerObject.Transform))
                Foundation.DebugMessage.DesignError($"{levelData.Path}: two background layers share the order {layers[i].OrderInLayer}; give each its own.");
        }

        foreach (var op in bgOps)
        {
            var layer = op.levelBackground;
            // A load whose order matches no layer of this level falls back to the first layer
            // object, or to the parent when the level has none.
            var layerObject = byOrder.TryGetValue(layer.OrderInLayer, out var mapped) ? mapped
                : layerObjects.Count > 0 ? layerObjects[0] : parent;
            // Blocks the calling thread until this load ends, since the drawn height used below
            // depends on the sprite.
            BackgroundSprites.WaitFor(op.op);
            var tile = Spawn(tileTemplate, layerObject, "Tile" + op.row);
            var renderer = tile.GetComponent<SpriteRenderer>() ?? tile.GetComponentInChildren<SpriteRenderer>(includeInactive: true) ?? tile.AddComponent<SpriteRenderer>();
            // A failed load still leaves its tile in place, only without a new sprite.
            if (BackgroundSprites.Loaded(op.op) is { } sprite) BackgroundSprites.Show(renderer, sprite);
            renderer.Color = layer.LayerColor;
            renderer.OrderInLayer = layer.OrderInLayer;
            renderer.SortingLayer = BackgroundSprites.ToSortingLayer(layer.SortingLayer);
            // Rows are spaced by this tile's own drawn height, so the sprite must be set first.
            // With a base of 2, a height of 10 and row 3, the tile sits at local Y 32.
            tile.Transform.LocalPosition = new Vector3(0f, baseHeight + BackgroundSprites.DrawnHeight(renderer) * op.row, 0f);
            // Comes after sprite and position because this Init reads both at once, taking the
            // current height as the panel's start. At zero parallax the tile stays where it was
            // placed.
            if (layer.ParallaxValue > 0f)
                tile.AddComponent<ParallaxBackground>().Init(layer.BackgroundTiles.Count, layer.ParallaxValue);
        }
    }

    private GameObject Spawn(AssetReference template, Transform parent, string name)
    {
        var instance = template.IsSet ? Templates.Spawn(World, template, parent) : parent.GameObject.CreateChild(name);
        // Names template instances too, which the spawn call above is not given a name for.
        instance.Name = name;
        return instance;
    }
}
