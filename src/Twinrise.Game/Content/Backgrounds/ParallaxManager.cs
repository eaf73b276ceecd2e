using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Backgrounds;

/// <summary>
/// Builds the endless mode's background from the area's record: one object per layer holding enough panels to
/// repeat without gaps, each panel set up with its tile, and a height gradient where the layer has colours.
/// A story match draws its own background, so there the manager removes itself.
/// </summary>
public sealed class ParallaxManager : Component, IAreaBackground
{
    [Authored] public string layerName = "Layer";
    [Authored] public AssetReference parallaxLayerTemplate;
    [Authored] public int panelsNumber = 3;
    [Authored] public bool isInit;

    void IAreaBackground.Init(MacroAreaSettings? areaSettings)
    {
        if (isInit) return;
        var resources = World.Services.TryGet<AssetLoader>()?.Resources ?? World.Services.TryGet<GameCatalog>()?.Assets.Resources;
        Init(resources is null ? null : areaSettings?.BackgroundData(resources));
    }

    public void Init(BackgroundData? bgLevelData)
    {
        if (isInit) return;
        isInit = true;
        var controller = ModalityManager.Of(World);
        if (bgLevelData is null || bgLevelData.Layers.Count == 0 || controller is not { IsEndless: true })
        {
            World.Destroy(GameObject);
            return;
        }
        var layers = bgLevelData.Layers;
        for (var l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            var tiles = layer.TilesAssets.Count;
            if (tiles == 0) continue;
            var layerObject = GameObject.CreateChild(layerName + (l + 1));
            var count = PanelCount(tiles, panelsNumber, layer.ParallaxValue);
            for (var panelID = 0; panelID < count; panelID++)
            {
                var panel = SpawnPanel(layerObject.Transform);
                var parallax = panel.GetComponent<ParallaxBackground>() ?? panel.AddComponent<ParallaxBackground>();
                parallax.Init(layer, panelID % tiles, count, panelID, bgLevelData.BackgroundBaseColor);
                if (layer.DynamicColors.Count > 0)
                {
                    (panel.GetComponent<DynamicGradient>() ?? panel.AddComponent<DynamicGradient>())
                        .Init(layer.DynamicColors, layer.GradientCurve, layer.DynamicDistance);
                }
            }
            if (l == layers.Count - 1) controller.cameraManager?.SetColor(bgLevelData.CameraBackgroundColor);
        }
    }

    /// <summary>
    /// A layer that sticks to the camera needs one panel; any other needs the smallest multiple of its tile count
    /// that reaches <paramref name="minimum"/>, so the tiles keep their order across the jump.
    /// </summary>
    public static int PanelCount(int tiles, int minimum, float parallaxValue)
    {
        if (parallaxValue == 1f) return 1;
        var n = tiles;
        while (n < minimum) n += tiles;
        return n;
    }

    private GameObject SpawnPanel(Transform parent) =>
        parallaxLayerTemplate.IsSet ? Templates.Spawn(World, parallaxLayerTemplate, parent) : parent.GameObject.CreateChild("Panel");
}
