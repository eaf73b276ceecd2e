/*
 * Lays out the catalog's ball and bar models, and some layered ball looks, as one still
 * arrangement for inspection. Start does all the building: it registers the content before
 * spawning anything, makes the camera and backdrop, then fills the rows from top to bottom. Place
 * spawns each model under a scaled holder, and Dress then fixes the side of each bar. Draw only
 * passes the draw list to the render scene that Start stored, and draws nothing before that.
 */
using System.Numerics;
using Twinrise.Desktop.Hosting;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Content;
using Twinrise.Game.Content.Backgrounds;
using Twinrise.Game.Content.Skins;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;
using Twinrise.Engine.Numerics;

namespace Twinrise.Desktop.Demo;

/// <summary>
/// Every skin of the catalog at once, animated: the ball models in a grid, every bar model in its left-hand and
/// its right-hand look, and the ball's bonus looks, in front of the first area's sky. Artists check their models
/// here; the screenshots in docs come from it.
/// </summary>
internal sealed class SkinGallery(GameCatalog catalog) : IHostedGame
{
    private RenderScene? _render;

    public void Start(HostContext host)
    {
        var world = host.World;
        LevelSession.RegisterContent(world, catalog.Assets);
        var camera = world.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>(c =>
        {
            // The rows below are placed by hand for this view, from y = 6.1 down to -6.6, so
            // change the size and the positions together.
            c.OrthographicSize = 8f;
            c.BackgroundColor = Color.FromHex("#1E2459");
        });
        Backdrop(world);

        // Skins without a model are dropped before counting, since there is nothing to spawn, and
        // so they leave no holes in the grid.
        var balls = catalog.Skins.Where(s => s.SkinObject == SkinObject.Ball && s.Model.IsSet).ToList();
        // Five to a row: index 7 is column 2 of row 1, at x = 0 and y = 4.4. Index 20 would start
        // a fifth row at y = -0.7, on top of the first bar row at -0.9.
        for (var i = 0; i < balls.Count; i++)
            Place(world, balls[i], new Vector2(-3.3f + i % 5 * 1.65f, 6.1f - i / 5 * 1.7f), 1.5f);

        var bars = catalog.Skins.Where(s => s.SkinObject == SkinObject.Bar && s.Model.IsSet).ToList();
        for (var i = 0; i < bars.Count; i++)
        {
            // Bars do not wrap; the eleventh stands at x = 4. Each model is spawned twice because
            // Dress alters the instance it is given.
            var x = -4f + i * 0.8f;
            Dress(Place(world, bars[i], new Vector2(x, -0.9f), 0.75f), right: false);
            Dress(Place(world, bars[i], new Vector2(x, -3.6f), 0.75f), right: true);
        }
        BonusLooks(world);
        _render = RenderScene.Of(world);
    }

    public void Draw(IDrawList drawList, ScreenView screen) => _render?.Draw(drawList);

    /// <summary>
    /// Returns the spawned model rather than the holder, because Dress looks for its components on
    /// the model itself.
    /// </summary>
    private static GameObject Place(World world, SkinData skin, Vector2 position, float scale)
    {
        var holder = world.CreateObject(skin.SkinName);
        holder.Transform.Position = new Vector3(position, 0f);
        holder.Transform.LocalScale = new Vector3(scale);
        return Templates.Spawn(world, skin.Model, holder.Transform);
    }

    /// <summary>Shows a bar model in one side's look, whatever side of the screen it stands on.</summary>
    private static void Dress(GameObject model, bool right)
    {
        // The setter is removed so that it does not choose the look in place of this method.
        if (model.GetComponent<SkinSetter>() is { } setter) model.World.Destroy(setter);
        if (model.GetComponent<SkeletonAnimation>() is not { } skeleton) return;
        // The left-hand look has no skin name of its own, hence null. The skin is set before the
        // forced initialisation so that the rebuilt skeleton takes it up.
        skeleton.InitialSkin = right ? "right" : null;
        skeleton.Initialize(overwrite: true);
    }

    private static void BonusLooks(World world)
    {
        // Each entry lists its sprites from back to front, as the index becomes the order in the
        // layer: rubber and crystal cover the ball, while fire and magnet lie behind it.
        string[][] looks =
        [
            ["skins/ball/default", "ballfx/rubber-red"], ["skins/ball/default", "ballfx/rubber-blue"],
            ["skins/ball/default", "ballfx/crystal"], ["ballfx/fire", "skins/ball/default"], ["ballfx/magnet", "skins/ball/default"],
        ];
        for (var i = 0; i < looks.Length; i++)
        {
            var spot = world.CreateObject("Look" + i);
            spot.Transform.Position = new Vector3(-3.3f + i * 1.65f, -6.6f, 0f);
            spot.Transform.LocalScale = new Vector3(1.4f);
            for (var layer = 0; layer < looks[i].Length; layer++)
            {
                var part = spot.CreateChild(looks[i][layer]);
                // The callback reads the loop variables i and layer, so it relies on running
                // before the loop moves on.
                part.AddComponent<SpriteRenderer>(r =>
                {
                    r.SpriteName = looks[i][layer];
                    r.SortingLayer = SortingLayer.Foreground;
                    r.OrderInLayer = layer;
                });
            }
        }
    }

    private void Backdrop(World world)
    {
        foreach (var name in new[] { "StorySky1", "Far02", "Mid02" })
        {
            var sprite = catalog.Assets.LoadSprite($"Sprites/Backgrounds/Area1/{name}");
            var tile = world.CreateObject(name);
            var renderer = tile.AddComponent<SpriteRenderer>(r => r.SortingLayer = SortingLayer.Background);
            BackgroundSprites.Show(renderer, sprite);
            // Set after Show, so this tint is the one that stands; only Mid02 is half transparent.
            renderer.Color = name == "Mid02" ? Color.White.WithAlpha(0.5f) : Color.White;
        }
    }
}
