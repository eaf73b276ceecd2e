/*
 * Covers the backgrounds at two levels. Whole matches opened through Open, or through the scene
 * loader, are stepped, drawn into a recording list and judged by the sprites and bounds that come
 * out. Tile loading runs on worker threads, so these tests wait on the wall clock as well as on
 * frames before they look. The remaining tests set up a single panel or gradient by hand and move
 * a bare camera transform, which makes the expected numbers exact.
 */
using Twinrise.Game.Tests.Support;
using System.Numerics;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Content.Backgrounds;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Foundation;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Tests.Visuals;

/// <summary>The backgrounds behind the course: every area's set, the endless parallax column, the story tiles and the height gradient.</summary>
public sealed class BackgroundTests
{
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    private static (LevelSession Session, FixedStepDriver Driver) Open(int levelId, int endlessArea = 0)
    {
        var world = new World(3);
        world.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(world, Catalog.Value, Catalog.Value.Level(levelId)!, endlessArea);
        var driver = new FixedStepDriver(world);
        WaitForBackground(session, driver);
        return (session, driver);
    }

    /// <summary>Steps until the match has its area and every panel has its tile (the tiles load on worker threads).</summary>
    private static void WaitForBackground(LevelSession session, FixedStepDriver driver)
    {
        // Frames alone cannot bound this wait, since a loop of fast steps could run out before the
        // worker threads finish. Sleeping a millisecond while something is missing gives them
        // time, and the stopwatch ends the wait after twenty seconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool Ready() => session.IsInitialized
            && session.Root.GetComponentsInChildren<ParallaxBackground>().All(p => p.isInit)
            && session.Root.GetComponentsInChildren<DynamicGradient>().All(g => g.isInit);
        do
        {
            driver.Step();
            if (!Ready()) Thread.Sleep(1);
        }
        while (!Ready() && clock.Elapsed < TimeSpan.FromSeconds(20));
    }

    private static RecordingDrawList Draw(World world)
    {
        var list = new RecordingDrawList();
        RenderScene.Of(world).Draw(list);
        return list;
    }

    /// <summary>
    /// The camera's view must be the first record of a drawn frame; the cast fails if anything is
    /// drawn ahead of it.
    /// </summary>
    private static CameraView View(RecordingDrawList list) => (CameraView)list.Records[0].Command!;

    /// <summary>Story levels of each world and the endless mode in each of its areas.</summary>
    public static TheoryData<int, int, string> Areas() => new()
    {
        { 101, 0, "Area1" }, { 108, 0, "Area1" }, { 1, 0, "Area1" }, { 201, 0, "Area2" }, { 301, 0, "Area3" },
        { 2, 0, "Area1" }, { 2, 1, "Area2" }, { 2, 2, "Area3" },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_frame_of_every_area_draws_its_own_layers_behind_the_course_over_the_whole_view(int levelId, int endlessArea, string area)
    {
        var (session, driver) = Open(levelId, endlessArea);
        driver.Step(90);

        var list = Draw(session.World);
        var view = View(list);
        var sprites = list.Sprites.ToList();
        var background = sprites.Where(s => s.Sprite.StartsWith("Sprites/Backgrounds/", StringComparison.Ordinal)).ToList();

        Assert.All(background, s => Assert.StartsWith($"Sprites/Backgrounds/{area}/", s.Sprite));
        // The fourth path part without its trailing digits names the layer:
        // Sprites/Backgrounds/Area1/StorySky0 gives StorySky, so the numbered tiles of one layer
        // count once.
        var kinds = background.Select(s => s.Sprite.Split('/')[3].TrimEnd('0', '1', '2', '3')).Distinct().ToList();
        Assert.True(kinds.Count >= 4, $"layers drawn: {string.Join(", ", kinds)}");
        // The background comes first, so every piece of the course draws over it.
        var lastBackground = sprites.FindLastIndex(s => s.Sprite.StartsWith("Sprites/Backgrounds/", StringComparison.Ordinal));
        // FindIndex gives -1 when no course sprite was drawn, and the comparison then fails too,
        // so a frame with just a background does not pass.
        var firstCourse = sprites.FindIndex(s => !s.Sprite.StartsWith("Sprites/Backgrounds/", StringComparison.Ordinal));
        Assert.True(lastBackground < firstCourse, "a background sprite is drawn after a course sprite");
        // The sky layer covers the whole view: each tile spans its width, together they span its height.
        var sky = background.Where(s => s.Sprite.Contains("Sky", StringComparison.Ordinal)).Select(Bounds).OrderBy(b => b.Min.Y).ToList();
        Assert.All(sky, b => Assert.True(b.Min.X <= view.Min.X && b.Max.X >= view.Max.X));
        Assert.True(sky[0].Min.Y <= view.Min.Y && sky.Max(b => b.Max.Y) >= view.Max.Y);
        Assert.Equal(0, session.World.ExceptionCount);
    }

    /// <summary>
    /// Turns each sprite file in a subfolder of Sprites into the name it is loaded by: the path
    /// relative to the asset root, without the five characters of .json and with forward slashes.
    /// Files lying directly in Sprites are left out. The ordinal sort keeps the order of the cases
    /// the same on every file system.
    /// </summary>
    public static TheoryData<string> SpriteAssets()
    {
        var root = Catalog.Value.Assets.Root;
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "Sprites"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (Path.GetDirectoryName(file) != Path.Combine(root, "Sprites")) data.Add(Path.GetRelativePath(root, file)[..^5].Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(SpriteAssets))]
    public void Every_sprite_asset_reads_as_one_sprite_named_by_its_path(string path) =>
        Assert.Equal(path, Catalog.Value.Assets.LoadSprite(path).Name);

    [Fact]
    public void The_three_areas_look_different_at_the_same_height()
    {
        var skies = new[] { 101, 201, 301 }.Select(id =>
        {
            var (session, driver) = Open(id);
            driver.Step(30);
            var drawn = Draw(session.World).Sprites.Select(s => s.Sprite).Where(n => n.Contains("/StorySky", StringComparison.Ordinal)).ToList();
            // The fill colour of the first shape in the first sky tile drawn stands for the area,
            // and the three colours must all differ.
            return drawn.Select(n => session.World.Services.Get<SpriteLibrary>().Get(n).Shapes[0].Fill!.Value.Color).First();
        }).ToList();
        Assert.Equal(3, skies.Distinct().Count());
    }

    [Fact]
    public void An_endless_climb_keeps_every_layer_over_the_view_and_moves_the_sky_through_its_colours()
    {
        var (session, driver) = Open(2, 0);
        session.World.CreateObject("bot").AddComponent<AutoPlayer>();
        var sky = session.Controller.GetComponentInChildren<DynamicGradient>(includeInactive: true)!;
        // The colour is kept before the climb, so the end of the test can tell that the sky has
        // moved on.
        var startColour = sky.gradientComponent!.Color;
        var layers = session.Controller.GetComponentInChildren<ParallaxManager>()!.Transform.Children;
        Assert.Equal(4, layers.Count);

        var colours = new HashSet<Color>();
        var climbed = 0f;
        // One round is one second of frames, up to a minute, and a lost match ends the climb
        // early. The height check after the loop makes sure that enough was climbed for the rest
        // to mean something.
        for (var second = 0; second < 60 && session.Controller.CurrentPhase != Phase.GameLost; second++)
        {
            driver.Step(60);
            var list = Draw(session.World);
            var view = View(list);
            climbed = MathF.Max(climbed, view.Center.Y);
            colours.Add(sky.gradientComponent.Color);
            // The first layer is skipped because it has a single panel and so no column to check.
            foreach (var layer in layers.Skip(1))
            {
                var panels = layer.Children.Select(p => p.GameObject.GetComponent<SpriteRenderer>()!).ToList();
                // The panels of a layer stand end to end: their column spans the view from bottom to top.
                var spans = panels.Select(p => Bounds(p)).OrderBy(b => b.Min.Y).ToList();
                Assert.True(spans[0].Min.Y <= view.Min.Y && spans[^1].Max.Y >= view.Max.Y, $"{layer.GameObject.Name} leaves a gap at camera height {view.Center.Y}");
                // Neighbouring panels must share an edge to two decimals, which rules out gaps and
                // overlaps inside the column as well.
                for (var i = 1; i < spans.Count; i++) Assert.Equal(spans[i - 1].Max.Y, spans[i].Min.Y, 2);
            }
        }
        Assert.True(climbed > 40f, $"the bot only climbed to {climbed}");
        Assert.NotEqual(startColour, sky.gradientComponent.Color);
        Assert.True(colours.Count > 10);
    }

    [Fact]
    public void Endless_layers_get_panels_by_their_tiles_and_the_flipped_tile_draws_mirrored()
    {
        var (session, driver) = Open(2, 1);
        var layers = session.Controller.GetComponentInChildren<ParallaxManager>()!.Transform.Children;
        Assert.Equal(["Layer1", "Layer2", "Layer3", "Layer4"], layers.Select(l => l.GameObject.Name));
        // The first layer gets one panel, the others as many as their tiles need to reach the
        // minimum.
        Assert.Equal([1, 3, 4, 4], layers.Select(l => l.ChildCount));
        var far = layers[1].Children.Select(p => p.GameObject.GetComponent<SpriteRenderer>()!).ToList();
        // The third panel shows Far01 again, but flipped, so the same sprite serves as a tile of
        // its own.
        Assert.Equal(["Sprites/Backgrounds/Area2/Far01", "Sprites/Backgrounds/Area2/Far02", "Sprites/Backgrounds/Area2/Far01"], far.Select(r => r.SpriteName));
        Assert.Equal([false, false, true], far.Select(r => r.FlipY));
        // An endless match leaves the story background without children.
        Assert.Null(session.Controller.GetComponentInChildren<StoryBackgroundManager>()!.Transform.Children.FirstOrDefault());
    }

    [Fact]
    public void A_story_match_drops_the_parallax_manager_and_places_its_tiles_by_row()
    {
        var (session, driver) = Open(201);
        driver.Step(1);
        // Inactive objects are included in the search, so the manager has to be gone and not just
        // switched off.
        Assert.Null(session.Controller.GetComponentInChildren<ParallaxManager>(includeInactive: true));
        var story = session.Controller.GetComponentInChildren<StoryBackgroundManager>()!;
        var sky = story.Transform.Children[0].Children.Select(t => t.GameObject.GetComponent<SpriteRenderer>()!).ToList();
        Assert.Equal(["StorySky0", "StorySky1", "StorySky2", "StorySky3"], sky.Select(r => r.SpriteName!.Split('/')[^1]));
        // The panel's own position field is read, because its transform also carries the shift
        // that follows the camera.
        var heights = sky.Select(r => r.GetComponent<ParallaxBackground>()!.position.Y).ToList();
        for (var i = 1; i < heights.Count; i++) Assert.Equal(16f, heights[i] - heights[i - 1], 3);
    }

    [Fact]
    public void The_scene_flow_builds_the_story_background_from_the_tiles_it_loaded()
    {
        using var game = new GameApp(w => w.Input.SetScreenSize(1080, 1920), seed: 4);
        var world = game.World;
        var loader = Game.App.Flow.SceneLoader.Of(world)!;
        var driver = game.Driver;
        driver.Step();
        var level = GameApp.Catalog.Level(301)!;
        // The loader needs the world, level and area before it is told to create the scene.
        loader.SetGameplaySettings(LevelSession.WorldOf(GameApp.Catalog, level), level, 0, "Level 1");
        loader.CreateGameplayScene();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The background is built once the loads are over and the match controller is initialised.
        while (loader.BackgroundOps.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            driver.Step();
            if (loader.AssetsAreLoading()) Thread.Sleep(1);
        }
        driver.Step(10);

        // The loader must have kept one entry per story tile, and each of them has to be among the
        // loads it tracked.
        Assert.Equal(16, loader.BackgroundOps.Count);
        Assert.All(loader.BackgroundOps, op => Assert.Contains(op.op, loader.loadingAssets));
        var drawn = Draw(world).SpriteNames.Where(n => n.StartsWith("Sprites/Backgrounds/", StringComparison.Ordinal)).ToList();
        Assert.Contains("Sprites/Backgrounds/Area3/StorySky0", drawn);
        Assert.All(drawn, n => Assert.StartsWith("Sprites/Backgrounds/Area3/", n));
    }

    /// <summary>
    /// With 2 tiles and a minimum of 3 the count goes to 4, since 3 would cut a set of tiles in
    /// half. A parallax of 1 gives a single panel whatever the minimum.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 0.5f, 4)]
    [InlineData(1, 3, 0.5f, 3)]
    [InlineData(3, 3, 0f, 3)]
    [InlineData(4, 3, 0.2f, 4)]
    [InlineData(2, 3, 1f, 1)]
    public void A_layer_gets_the_smallest_multiple_of_its_tiles_that_reaches_the_minimum(int tiles, int minimum, float parallax, int panels) =>
        Assert.Equal(panels, ParallaxManager.PanelCount(tiles, minimum, parallax));

    /// <summary>A camera and one panel 10 high in a column of 4, half as fast as the camera.</summary>
    private static (World World, FixedStepDriver Driver, Transform Camera, ParallaxBackground Panel) Column()
    {
        var world = new World(1);
        var library = new SpriteLibrary();
        library.Add(new Sprite("tile", new Vector2(10f, 10f), [new SpriteShape { Kind = SpriteShapeKind.Rect, Size = new Vector2(10f, 10f), Fill = new SpriteFill(Color.White) }]));
        world.Services.Register(library);
        var camera = world.CreateObject("Camera").Transform;
        var panel = world.CreateObject("Panel");
        panel.AddComponent<SpriteRenderer>(r => r.SpriteName = "tile");
        var parallax = panel.AddComponent<ParallaxBackground>();
        // Four panels of height 10 make a column of 40, so half a column, the distance that
        // triggers a jump, is 20.
        parallax.Init(4, 0.5f);
        parallax.cameraTransform = camera;
        return (world, new FixedStepDriver(world), camera, parallax);
    }

    [Theory]
    [InlineData(40f, 20f, 0f)]     // climbed 20 = exactly half a column: no jump yet
    [InlineData(40.2f, 20.1f, 40f)] // just past it: one column up
    [InlineData(-40.2f, -20.1f, -40f)]
    public void A_panel_moves_at_half_the_camera_speed_and_jumps_a_column_when_left_half_a_column_behind(float cameraY, float drawnY, float jump)
    {
        var (_, driver, camera, panel) = Column();
        camera.Position = new Vector3(0f, cameraY, 0f);
        // The frame draws at the old start height plus half the camera height, and only then moves
        // the start. At 40.2 the panel is drawn at 20.1, the gap to the camera is 20.1 and so more
        // than 20, and the start goes to 40.
        driver.Step();
        Assert.Equal(drawnY, panel.Transform.Position.Y, 3);
        Assert.Equal(jump, panel.startTileHeight, 3);
        // The jump shows one frame later, at 20.1 + 40 = 60.1, while the camera stands still.
        driver.Step();
        Assert.Equal(drawnY + jump, panel.Transform.Position.Y, 3);
    }

    [Fact]
    public void After_a_very_fast_climb_the_panel_catches_up_one_column_per_frame()
    {
        var (_, driver, camera, panel) = Column();
        camera.Position = new Vector3(0f, 500f, 0f);
        var starts = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            driver.Step();
            starts.Add(panel.startTileHeight);
        }
        // The start climbs by 40 a frame while it is more than 20 below 250, which is 500 less the
        // half that the parallax adds. At 240 the gap is 10, so the last frames leave it there.
        Assert.Equal([40f, 80f, 120f, 160f, 200f, 240f, 240f, 240f], starts);
        // Now it sits within half a column of the camera's parallax-free height (250).
        Assert.InRange(250f - panel.startTileHeight, -20f, 20f);
    }

    [Fact]
    public void The_gradient_walks_bands_up_at_once_and_back_down_one_band_per_frame()
    {
        var world = new World(1);
        var driver = new FixedStepDriver(world);
        var camera = world.CreateObject("Camera").Transform;
        var panel = world.CreateObject("Panel");
        var renderer = panel.AddComponent<SpriteRenderer>();
        var gradient = panel.AddComponent<DynamicGradient>();
        Color red = Color.Red, green = Color.Green, blue = Color.Blue;
        // Three bands of height 10, one per colour, with a linear curve so that the share of the
        // band is also the share of the blend.
        gradient.Init([red, green, blue], Curve.Linear(), 10f);
        driver.Step(2);
        gradient.followObject = camera;
        Assert.Equal(0f, gradient.startPosition);

        camera.Position = new Vector3(0f, 25f, 0f);
        driver.Step();
        // Going up, the gradient crosses both band borders in one frame: 25 lies in the third
        // band, which starts at 20. Half way through it, the last colour blends back to the first,
        // so the colours repeat without a seam.
        Assert.Equal((2, 20f), (gradient.colorID, gradient.startPosition));
        AssertColour(Color.Lerp(blue, red, 0.5f), renderer.Color);

        camera.Position = new Vector3(0f, 5f, 0f);
        driver.Step();
        // Going down takes a frame per band: from 25 to 5 it first reaches the band at 10 and gets
        // to the one at 0 a frame later. The colour is checked only once the right band is
        // reached.
        Assert.Equal((1, 10f), (gradient.colorID, gradient.startPosition));
        driver.Step();
        Assert.Equal((0, 0f), (gradient.colorID, gradient.startPosition));
        AssertColour(Color.Lerp(red, green, 0.5f), renderer.Color);

        // Both ends of the curve: the band's first colour at its foot, the next one at its top.
        camera.Position = new Vector3(0f, 0f, 0f);
        driver.Step();
        AssertColour(red, renderer.Color);
        camera.Position = new Vector3(0f, 10f, 0f);
        driver.Step();
        AssertColour(green, renderer.Color);
    }

    [Fact]
    public void A_band_height_of_zero_leaves_the_colour_alone()
    {
        var world = new World(1);
        var driver = new FixedStepDriver(world);
        var camera = world.CreateObject("Camera").Transform;
        var panel = world.CreateObject("Panel");
        // Grey is neither of the gradient's colours, so any write to the renderer would show.
        var renderer = panel.AddComponent<SpriteRenderer>(r => r.Color = Color.Gray);
        var gradient = panel.AddComponent<DynamicGradient>();
        // There is neither a curve nor a height to divide by, and the gradient has to leave the
        // renderer alone.
        gradient.Init([Color.Red, Color.Blue], null, 0f);
        driver.Step(2);
        gradient.followObject = camera;
        camera.Position = new Vector3(0f, 37f, 0f);
        driver.Step(3);
        Assert.Equal(Color.Gray, renderer.Color);
    }

    /// <summary>
    /// Blended colours are compared to three decimals, as they come from float arithmetic. Alpha is
    /// not compared.
    /// </summary>
    private static void AssertColour(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
    }

    private static (Vector2 Min, Vector2 Max) Bounds(SpriteCommand s)
    {
        // The pivot is a fraction of the size, so a sprite of 10 by 10 with its pivot at 0.5 runs
        // from -5 to 5 before the world matrix is applied.
        var min = -s.Pivot * s.Size;
        var max = min + s.Size;
        var a = Vector2.Transform(min, s.World);
        var b = Vector2.Transform(max, s.World);
        // A mirrored sprite swaps its corners in the transform, so the minimum and maximum are
        // taken again. Two corners give the true box only as long as the matrix does not rotate
        // the sprite by an odd angle.
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static (Vector2 Min, Vector2 Max) Bounds(SpriteRenderer r)
    {
        r.TryGetBounds(out var bounds);
        return (bounds.Min, bounds.Max);
    }
}
