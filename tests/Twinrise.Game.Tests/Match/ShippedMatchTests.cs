/*
 * Plays shipped levels from start to end and checks what a player would hear and see: obstacle and
 * bounce sounds, hit animations, lives, bars on screen, pooled fish and taken bonus carriers.
 * Worlds are seeded and advance by fixed frames, with the bot steering unless a test supplies the
 * touches itself. Sounds are read from a recorder and pictures from a recording draw list, so
 * nothing is really played or shown. Frame limits written as 60 times a number stand for that many
 * seconds.
 */
using System.Numerics;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Actors;
using Twinrise.Game.Content;
using Twinrise.Game.Content.Obstacles;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Tests.Content;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Match;

/// <summary>Shipped levels opened the way the window and the simulation open them, then watched as a player would.</summary>
public class ShippedMatchTests
{
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    private sealed record Run(World World, LevelSession Session, FixedStepDriver Driver, SoundRecorder Sounds);

    /// <summary>
    /// Screen size and sound recorder are set up before the session opens, so objects created by
    /// the level already find them. Without the bot the test has to touch the screen itself, or the
    /// match stays in PreMatch.
    /// </summary>
    private static Run Open(LevelData level, int seed = 1, int endlessArea = 0, bool bot = true)
    {
        var world = new World(seed);
        world.Input.SetScreenSize(1080, 1920);
        var sounds = new SoundRecorder();
        world.Services.Register<ISoundEffects>(sounds);
        var session = LevelSession.Open(world, Catalog.Value, level, endlessArea);
        if (bot) world.CreateObject("bot").AddComponent<AutoPlayer>();
        return new Run(world, session, new FixedStepDriver(world), sounds);
    }

    private static LevelData Level(int id) => Catalog.Value.Level(id)!;

    public static TheoryData<int> StoryLevels() => new(103, 105, 108);

    [Theory]
    [MemberData(nameof(StoryLevels))]
    public void A_story_match_keeps_its_area_so_obstacles_sound_and_play_their_hit_animation(int id)
    {
        var level = Level(id);
        var run = Open(level);
        var controller = run.Session.Controller;
        var hitFrames = 0;
        var touches = 0;
        // A lost match ends the loop as well, since the checks ask for touches, sounds and
        // animation and not for a win.
        for (var frame = 0; frame < 60 * 120 && controller.CurrentPhase is not (Phase.EndLevel or Phase.GameLost); frame++)
        {
            run.Driver.Step();
            // The break limits the count to one per frame, so hitFrames is a number of frames and
            // not of obstacles.
            foreach (var animator in run.Session.Root.GetComponentsInChildren<Animator>())
                if (animator.GetComponent<ObstacleEnemy>() is not null && animator.GetCurrentStateInfo(0).IsName("Hit")) { hitFrames++; break; }
        }
        foreach (var info in controller.Statistics.Obstacles) touches += info.touchedCount;
        var area = level.MacroAreaSettings!;
        Assert.Same(area, controller.AreaSettings);
        // This comes before the animation check, so a run in which nothing was touched is reported
        // as such and not as a missing animation.
        Assert.True(touches > 0, "the bot touched no obstacle");
        Assert.True(hitFrames > 0, $"{touches} touches, no frame in the hit state");
        var obstacleSounds = new[] { area.BumperHitSfx, area.CrasherHitSfx, area.MagnetHitSfx, area.WarperHitSfx, area.BumperHitSfxBis, area.CrasherHitSfxBis, area.MagnetHitSfxBis, area.WarperHitSfxBis };
        // One sound out of the area's eight is enough; which obstacles the bot meets is left open.
        Assert.Contains(run.Sounds.Played, s => obstacleSounds.Contains(s));
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void Bounces_on_the_bars_play_the_areas_bounce_sound_and_its_alternative_above_the_switch_altitude()
    {
        var level = Level(101);
        var run = Open(level);
        var controller = run.Session.Controller;
        var area = level.MacroAreaSettings!;
        var below = 0;
        var above = 0;
        var camera = controller.cameraManager?.GetCameraTransform()!;
        for (var frame = 0; frame < 60 * 120 && controller.CurrentPhase != Phase.EndLevel; frame++)
        {
            // Remembering the count limits the inner loop to sounds of this frame, so they are
            // compared with the camera height at which they were played.
            var before = run.Sounds.Played.Count;
            run.Driver.Step();
            for (var i = before; i < run.Sounds.Played.Count; i++)
            {
                // A sound at the wrong height raises neither counter. The altitude itself belongs
                // to the upper range.
                if (run.Sounds.Played[i] == area.BallBounceSfx && camera.Position.Y < area.AltitudeSwitchSfx) below++;
                if (run.Sounds.Played[i] == area.BallBounceSfxBis && camera.Position.Y >= area.AltitudeSwitchSfx) above++;
            }
        }
        Assert.Equal(Phase.EndLevel, controller.CurrentPhase);
        Assert.True(below > 0 && above > 0, $"bounce sounds: {below} below and {above} above {area.AltitudeSwitchSfx}");
        // Guards against a sound played several times for one bounce, with a margin of two.
        Assert.True(below + above <= controller.Statistics.Bounces + 2, $"{below + above} bounce sounds for {controller.Statistics.Bounces} bounces");
    }

    [Fact]
    public void An_endless_match_takes_the_area_drawn_for_it()
    {
        var level = Catalog.Value.Modes.EndlessLevel!;
        // The last index differs from the default of 0 as soon as there are several areas, so a
        // session that ignored the argument would be noticed.
        var last = level.EndlessMacroAreasSettings.Count - 1;
        var run = Open(level, endlessArea: last);
        run.Driver.Step(60 * 10);
        Assert.Same(level.EndlessMacroAreasSettings[last], run.Session.Controller.AreaSettings);
        Assert.Equal(last, run.Session.Controller.choosenArea);
        Assert.Contains(level.EndlessMacroAreasSettings[last].BallBounceSfx, run.Sounds.Played);
    }

    [Fact]
    public void The_tutorial_cannot_be_lost_while_a_story_level_can()
    {
        // Starts a level with one tap and then leaves the bars alone, so that balls are lost, and
        // records each life count reported on the way.
        static (Phase Phase, int Lives, int Max, List<int> Seen) Idle(LevelData level)
        {
            var run = Open(level, seed: 3, bot: false);
            var controller = run.Session.Controller;
            var seen = new List<int>();
            run.Driver.Step(3);
            // Registered after the first frames but before the tap, so the list covers the play
            // from its start.
            controller.lifePoints?.RegisterOnLifeChange(seen.Add);
            run.World.Input.SetContact(1, new Vector2(900, 900));
            run.Driver.Step();
            run.World.Input.ReleaseContact(1);
            // The tutorial reaches neither end phase and uses up the full 900 seconds; a story
            // level leaves the loop when it is lost.
            for (var frame = 0; frame < 60 * 900 && controller.CurrentPhase is not (Phase.GameLost or Phase.EndLevel); frame++)
                run.Driver.Step();
            return (controller.CurrentPhase, controller.Statistics.Lives, controller.Statistics.MaxLives, seen);
        }

        var tutorial = Idle(Catalog.Value.Modes.TutorialLevel!);
        Assert.Equal(Phase.Gameplay, tutorial.Phase);
        Assert.Equal(tutorial.Max, tutorial.Lives);
        // The final count equals the maximum, which a tutorial without any loss would show too. At
        // least three reports below the maximum prove that lives were lost and given back.
        Assert.True(tutorial.Seen.Count(v => v < tutorial.Max) >= 3, $"lives seen: {string.Join(",", tutorial.Seen)}");
        var story = Idle(Level(101));
        Assert.Equal(Phase.GameLost, story.Phase);
        Assert.Equal(0, story.Lives);
    }

    [Fact]
    public void The_bars_stay_on_screen_while_a_finger_held_from_the_start_waits_to_be_lifted()
    {
        var run = Open(Level(101), bot: false);
        // This finger is down before the first frame and does not start the match; it has to be
        // lifted, and a new touch then starts it.
        run.World.Input.SetContact(1, new Vector2(900, 900));
        var camera = run.Session.Controller.cameraManager!.CameraComponent;
        for (var frame = 0; frame < 30; frame++)
        {
            run.Driver.Step();
            // The first two frames are left for the level to set itself up; from the third on both
            // bars must be drawn in each frame.
            if (frame < 2) continue;
            var drawn = new RecordingDrawList();
            RenderScene.Of(run.World).Draw(drawn, camera);
            // The bars wear the equipped skin (the default one here), with its left and right looks.
            Assert.Contains("skins/bar/default/left", drawn.SpriteNames);
            Assert.Contains("skins/bar/default/right", drawn.SpriteNames);
        }
        Assert.Equal(Phase.PreMatch, run.Session.Controller.CurrentPhase);
        run.World.Input.ReleaseContact(1);
        run.Driver.Step(2);
        run.World.Input.SetContact(2, new Vector2(900, 900));
        run.Driver.Step(2);
        Assert.Equal(Phase.Gameplay, run.Session.Controller.CurrentPhase);
    }

    [Fact]
    public void A_fish_goes_back_to_its_pool_only_once_its_whole_sprite_has_left_the_screen()
    {
        var run = Open(Level(101));
        var controller = run.Session.Controller;
        var handler = run.Session.Root.GetComponentInChildren<FishHandler>()!;
        var pooled = 0;
        for (var frame = 0; frame < 60 * 60 && controller.CurrentPhase != Phase.EndLevel; frame++)
        {
            run.Driver.Step();
            // The pool is inspected after every frame, so a fish returned too early is caught
            // while part of its sprite is still in view. A resting fish is counted again each
            // frame, so pooled only shows that the check ran at all.
            foreach (var fish in handler.fishes)
            {
                pooled++;
                Assert.True(fish.rnd!.TryGetBounds(out var bounds));
                var view = controller.GetCameraLimits(false, 0f);
                // Two rectangles overlap when they overlap on both axes; a sprite that just
                // touches the edge still counts as on screen.
                var onScreen = bounds.Max.X >= view.left && bounds.Min.X <= view.right && bounds.Max.Y >= view.lower && bounds.Min.Y <= view.upper;
                Assert.False(onScreen, $"a pooled fish at {fish.Transform.Position} is still on screen (frame {frame})");
            }
        }
        Assert.True(pooled > 0, "no fish went back to the pool in a minute");
    }
}

/// <summary>The shipped bonus carriers, taken by the ball in a shipped level.</summary>
public class ShippedCarrierTests
{
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    /// <summary>Every shipped carrier whose effect lasts a number of bounces (its root holds a bounce-duration bonus).</summary>
    public static TheoryData<string> DurationCarriers()
    {
        var data = new TheoryData<string>();
        var folder = Path.Combine(Catalog.Value.Assets.Root, "Content", "Bonuses");
        // The directory order is not guaranteed, so sorting by ordinal name keeps the list of
        // cases the same on each machine.
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            foreach (var component in json.RootElement.GetProperty("root").GetProperty("components").EnumerateArray())
            {
                // The files hold just the simple class name, so it is looked up among the types of
                // the game assembly; a name not found there is skipped.
                var type = typeof(Twinrise.Game.Content.Bonuses.BonusLife).Assembly.GetTypes().FirstOrDefault(t => t.Name == component.GetProperty("$type").GetString());
                if (type is null || !IsDurationBonus(type)) continue;
                // A missing value counts as lasting, and so does 0; a negative one leaves the
                // carrier out.
                var lasts = !component.TryGetProperty("paletteBouncesDuration", out var bounces) || bounces.GetInt32() >= 0;
                if (lasts) data.Add("Content/Bonuses/" + Path.GetFileNameWithoutExtension(file));
            }
        }
        return data;
    }

    /// <summary>
    /// An open generic type cannot be matched with IsSubclassOf, so the chain of base types is
    /// walked and each generic definition compared.
    /// </summary>
    private static bool IsDurationBonus(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Twinrise.Game.Content.Bonuses.BonusBounceDuration<>)) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(DurationCarriers))]
    public void A_taken_carrier_is_no_longer_drawn_while_its_effect_lasts(string template)
    {
        var world = new World(4);
        world.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(world, Catalog.Value, Catalog.Value.Level(101)!);
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        var driver = new FixedStepDriver(world);
        var controller = session.Controller;
        Assert.True(driver.RunUntil(() => controller.CurrentPhase == Phase.Gameplay, 600));
        driver.Step(30);
        var ball = controller.GetFirstBall();
        var carrier = Twinrise.Game.Foundation.Templates.Spawn(world, new Twinrise.Engine.Assets.AssetReference(template), controller.GetLevelDesignParent()!.Transform);
        // Two frames of travel ahead on the ball's own course, so that the ball runs into the
        // carrier almost at once.
        carrier.Transform.Position = ball.Transform.Position + new Vector3(ball.GetSpeed() * world.Clock.DeltaTime * 2f, 0f);
        // The sprite names are collected before the carrier is taken, as they are what must vanish
        // from the drawing afterwards.
        var bodies = carrier.GetComponentsInChildren<SpriteRenderer>().Select(r => r.SpriteName).ToHashSet();
        Assert.NotEmpty(bodies);
        var camera = controller.cameraManager!.CameraComponent;
        var collider = carrier.GetComponentInChildren<Twinrise.Engine.Physics.Collider2D>()!;
        // The collider going off is the sign that the carrier was taken; the object itself lives
        // on while the effect lasts.
        Assert.True(driver.RunUntil(() => !collider.Enabled, 30), "the ball did not take the carrier");
        var drawnWhileAlive = 0;
        for (var frame = 0; frame < 20 && carrier.IsAlive(); frame++)
        {
            driver.Step();
            // The step may have destroyed the carrier, and its position is needed below.
            if (!carrier.IsAlive()) break;
            var drawn = new RecordingDrawList();
            RenderScene.Of(world).Draw(drawn, camera);
            var at = new Vector2(carrier.Transform.Position.X, carrier.Transform.Position.Y);
            // Other objects may use the same sprites, so only those within 0.5 of the carrier
            // count. A sprite whose M11 is 0 is left out, because it has been shrunk to no width
            // and shows nothing.
            drawnWhileAlive += drawn.Sprites.Count(s => bodies.Contains(s.Sprite) && Vector2.Distance(s.World.Translation, at) < 0.5f && s.World.M11 != 0f);
        }
        Assert.Equal(0, drawnWhileAlive);
    }
}
