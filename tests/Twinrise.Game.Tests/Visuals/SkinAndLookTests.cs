/*
 * Plays real levels in a headless world and checks what is drawn on the ball and the bars. A test
 * takes a session and a fixed-step driver from Play, which keeps skins in the preferences and taps
 * to start, or from PlayWearing, which supplies one code-made ball skin through a component and
 * lets a bot play. It then changes the ball or the input, steps the driver and reads the
 * components directly or the sprites recorded by Draw. Skin choices have to be in place before the
 * session is opened, and most looks are checked only after at least one step. The catalog is the
 * one object shared between tests.
 */
using Twinrise.Game.Tests.Support;
using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Actors;
using Twinrise.Game.App;
using Twinrise.Game.Content.BallVisuals;
using Twinrise.Game.Content.Skins;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Tests.Visuals;

/// <summary>The skins on the ball and the bars, the trails and the ball's bonus looks, in a real level.</summary>
public sealed class SkinAndLookTests
{
    /// <summary>
    /// Loaded on first use and then shared, also by the Skins row source. Tests must treat its data
    /// as read-only, since a change made in one would be seen by those after it.
    /// </summary>
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    /// <summary>Level 101 with the given skins kept in the preferences, started by a tap and in play.</summary>
    private static (LevelSession Session, FixedStepDriver Driver) Play(int? ballSkin = null, int? barSkin = null, int seed = 2)
    {
        var world = GameWorld.CreateHeadless(seed, 1080, 1920);
        // The choice is written before the session opens, so the level finds it when it is built.
        // A null argument writes nothing, which is how a test gets the default skin for that
        // piece.
        if (ballSkin is { } ball) world.Preferences.SetInt(Twinrise.Game.Content.Skins.SkinKeys.GetKey(SkinObject.Ball)!, ball);
        if (barSkin is { } bar) world.Preferences.SetInt(Twinrise.Game.Content.Skins.SkinKeys.GetKey(SkinObject.Bar)!, bar);
        var session = LevelSession.Open(world, Catalog.Value, Catalog.Value.Level(101)!);
        var driver = new FixedStepDriver(world);
        driver.Step(3);
        // The contact is held for one whole step before its release, so press and release fall in
        // different steps. Setting and releasing it without a step between could leave nothing for
        // the game to see. The x of 540 is the middle of the 1080-wide screen.
        world.Input.SetContact(1, new Vector2(540, 900));
        driver.Step();
        world.Input.ReleaseContact(1);
        // A level that does not reach play with a ball within 600 steps fails here, in the setup,
        // instead of as a puzzling sprite mismatch later.
        Assert.True(driver.RunUntil(() => session.Controller.CurrentPhase == Phase.Gameplay && session.Controller.BallsCount > 0, 600));
        driver.Step(5);
        return (session, driver);
    }

    /// <summary>
    /// Records into a new list on each call and does not step the world, so lists taken before and
    /// after some steps can be compared.
    /// </summary>
    private static RecordingDrawList Draw(World world)
    {
        var list = new RecordingDrawList();
        RenderScene.Of(world).Draw(list);
        return list;
    }

    /// <summary>
    /// Yields one row per catalog skin, balls and bars alike, so a skin added to the catalog is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<int> Skins() => [.. Catalog.Value.Skins.Select(s => s.DatabaseId)];

    [Theory]
    [MemberData(nameof(Skins))]
    public void Every_skin_dresses_its_pieces_in_its_animated_model_instead_of_the_plain_look(int id)
    {
        var skin = Catalog.Value.Skins.Single(s => s.DatabaseId == id);
        var isBall = skin.SkinObject == SkinObject.Ball;
        // Only the piece the skin belongs to gets a choice; the other stays null and wears its
        // default.
        var (session, driver) = Play(isBall ? id : null, isBall ? null : id);
        // Sprite names use the last part of the model path in lower case: a path ending in "/Neon"
        // gives "neon", hence "skins/ball/neon" or "skins/bar/neon/left".
        var name = skin.Model.Path.Split('/')[^1].ToLowerInvariant();

        var before = Draw(session.World).Sprites.ToList();
        driver.Step(20);
        var after = Draw(session.World).Sprites.ToList();

        if (isBall)
        {
            Assert.DoesNotContain("match/ball", before.Select(s => s.Sprite));
            // Single also fails when the body is drawn twice, so this checks for exactly one body
            // in the frame.
            var body = before.Single(s => s.Sprite == $"skins/ball/{name}");
            Assert.Contains("skins/ball/shine", before.Select(s => s.Sprite));
            // The model moves with its animation: the body's pose is not the same twenty frames on.
            var later = after.Single(s => s.Sprite == $"skins/ball/{name}");
            var ball = session.Controller.GetFirstBall();
            // Pose reads the angle and the two diagonal scale terms of the matrix and leaves out
            // its translation, so mere travel does not count as animation. An unturned body of
            // size 1 gives (0, 1, 1); a quarter turn gives about (1.571, 0, 0). Rounding to three
            // decimals keeps tiny float differences from passing as movement.
            Assert.NotEqual(Pose(body, ball, 0), Pose(later, ball, 20));
        }
        else
        {
            Assert.DoesNotContain("match/bar-left", before.Select(s => s.Sprite));
            Assert.DoesNotContain("match/bar-right", before.Select(s => s.Sprite));
            var left = before.Single(s => s.Sprite == $"skins/bar/{name}/left");
            var right = before.Single(s => s.Sprite == $"skins/bar/{name}/right");
            // World x = 0 lies between the bars, so the signs prove that the left and right models
            // are not swapped.
            Assert.True(left.World.Translation.X < 0f && right.World.Translation.X > 0f);
            var leftLater = after.Single(s => s.Sprite == $"skins/bar/{name}/left");
            // The ratio of width to height changes only if the bar is stretched unevenly: going
            // from 1 by 1 to 1.2 by 1 moves it from 1 to 1.2, while doubling both leaves it alone.
            // Position is not in these terms, so a moving bar cannot satisfy the check.
            Assert.NotEqual(left.World.M11 / left.World.M22, leftLater.World.M11 / leftLater.World.M22, 4);
        }
        Assert.Equal(0, session.World.ExceptionCount);
    }

    /// <summary>The body's turn and stretch, with the ball's own flight taken out.</summary>
    private static (float, float, float) Pose(SpriteCommand body, Ball ball, int _) =>
        (MathF.Round(MathF.Atan2(body.World.M12, body.World.M11), 3), MathF.Round(body.World.M11, 3), MathF.Round(body.World.M22, 3));

    [Fact]
    public void Without_a_kept_choice_the_default_skins_are_worn()
    {
        var (session, _) = Play();
        var names = Draw(session.World).SpriteNames;
        Assert.Contains("skins/ball/default", names);
        Assert.Contains("skins/bar/default/left", names);
        Assert.Contains("skins/bar/default/right", names);
    }

    [Fact]
    public void A_skin_the_account_does_not_own_falls_back_to_the_default()
    {
        using var game = new GameApp(w => w.Preferences.SetInt(Twinrise.Game.Content.Skins.SkinKeys.GetKey(SkinObject.Ball)!, 111), seed: 1);
        var world = game.World;
        var account = Game.Backend.ConnectionManager.DBManagerOf(world)!;
        account.AddObtainedSkins([101, 201]);
        // Skin 111 is kept in the preferences but not yet owned, so the lookup gives 101. Once 111
        // is added below, the same call returns it with no new write to the preferences: the
        // fallback must leave the kept choice intact, and ownership must be looked up again on
        // each call.
        Assert.Equal(101, EquippedSkins.Get(world, SkinObject.Ball)!.DatabaseId);
        account.AddObtainedSkins([111]);
        Assert.Equal(111, EquippedSkins.Get(world, SkinObject.Ball)!.DatabaseId);
    }

    /// <summary>A skin manager that hands out one code-made skin, as the skin selection would.</summary>
    private sealed class OneSkin : Component, ISkinProvider
    {
        [Authored] public SkinData? Ball;
        /// <summary>
        /// Answers for the ball alone; a request for the bar skin gets null.
        /// </summary>
        public SkinData? GetSkin(SkinObject skinObject) => skinObject == SkinObject.Ball ? Ball : null;
        public void SetSkin(SkinData skin) => Ball = skin;
        public IReadOnlyList<SkinData> GetSkinDatas() => Ball is null ? [] : [Ball];
        /// <summary>
        /// With no ball skin set, the comparison is null against a number, which is false, so the
        /// result is null and nothing throws.
        /// </summary>
        public SkinData? GetSkinDataById(int id) => Ball?.DatabaseId == id ? Ball : null;
        public Color GetRarityColor(ERarity rarity) => Color.White;
    }

    /// <summary>
    /// Unlike Play, this writes no preference and sends no tap. It returns as soon as a ball is in
    /// play, without Play's five extra steps, so callers that need a settled frame step the driver
    /// themselves.
    /// </summary>
    private static (LevelSession Session, FixedStepDriver Driver) PlayWearing(SkinData ball, int seed = 4)
    {
        // The game has no skin selection on its app object yet, so the code-made one sits next to the game
        // manager before it wakes, where the manager looks for it.
        var world = GameWorld.CreateHeadless(seed, 1080, 1920);
        var app = world.CreateObject("App", active: false);
        app.AddComponent<OneSkin>(s => s.Ball = ball);
        app.AddComponent<GameManager>();
        app.SetActive(true);
        var session = LevelSession.Open(world, Catalog.Value, Catalog.Value.Level(101)!);
        var driver = new FixedStepDriver(world);
        // The bot takes the place of the tap and keeps the ball in play, which the bonus test
        // needs to collect several bounces.
        session.World.CreateObject("bot").AddComponent<Game.Match.Bots.AutoPlayer>();
        Assert.True(driver.RunUntil(() => session.Controller.CurrentPhase == Phase.Gameplay && session.Controller.BallsCount > 0, 600));
        return (session, driver);
    }

    [Fact]
    public void A_skin_without_a_model_keeps_the_plain_look()
    {
        // Model is left unset, which is the case under test: the ball must still be drawn, with
        // the plain sprite.
        var (session, driver) = PlayWearing(new SkinData { DatabaseId = 190, SkinObject = SkinObject.Ball });
        driver.Step(10);
        var names = Draw(session.World).SpriteNames;
        Assert.Contains("match/ball", names);
        Assert.DoesNotContain(names, n => n.StartsWith("skins/ball/", StringComparison.Ordinal));
    }

    /// <summary>
    /// One and zero are the two probabilities whose outcome does not depend on the random draws, so
    /// the test holds for any seed.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_chance_bonus_drops_on_every_bounce_at_probability_one_and_never_at_zero(float probability)
    {
        var magnet = Catalog.Value.Bonuses.Single(b => b.BonusName == "BonusCoinMagnet" || b.Path.EndsWith("BonusCoinMagnet", StringComparison.Ordinal));
        var skin = new SkinData
        {
            DatabaseId = 191,
            SkinObject = SkinObject.Ball,
            ProcBonuses = [new ProcSkinBonus(probability, new Engine.Assets.AssetReference("Content/Bonuses/BonusCoinMagnet"))],
        };
        var (session, driver) = PlayWearing(skin);
        var controller = session.Controller;
        var startBounces = controller.Statistics.Bounces;
        // Counts afresh on each call, over the whole match and not just from startBounces on.
        int Dropped() => controller.Statistics.Bonuses.Where(b => b.bonusData == magnet).Sum(b => b.collectedCount);
        // Stops after six more bounces, when play ends, or after 3600 steps. The result is ignored
        // because an early end is acceptable, provided the check below still finds three bounces.
        driver.RunUntil(() => controller.Statistics.Bounces >= startBounces + 6 || controller.CurrentPhase != Phase.Gameplay, 60 * 60);
        var bounces = controller.Statistics.Bounces - startBounces;
        Assert.True(bounces >= 3, $"only {bounces} bounces");
        // At least, not exactly, because drops are counted from the start of the match and bounces
        // only from the baseline. With 2 bounces before it and 6 after, 8 drops for 6 bounces is
        // correct.
        if (probability == 1f) Assert.True(Dropped() >= bounces, $"{Dropped()} drops for {bounces} bounces");
        else Assert.Equal(0, Dropped());
    }

    [Fact]
    public void The_ball_takes_the_trail_colour_of_the_last_target_set_in_a_frame()
    {
        var (session, driver) = Play();
        var ball = session.Controller.GetFirstBall();
        var particles = ball.GetComponentInChildren<ParticleEmitter>()!;
        // Both targets are set before a single step, so the colour checked after it must be that
        // of the right bar, the later call.
        ball.SetTarget(session.Controller.BarLeft!);
        ball.SetTarget(session.Controller.BarRight!);
        driver.Step();
        Assert.Equal(Color.FromHex("#FF6F91B3"), particles.StartColor.A);
        ball.SetTarget(session.Controller.BarLeft!);
        driver.Step();
        Assert.Equal(Color.FromHex("#2ED3C6B3"), particles.StartColor.A);
        ball.ClearTarget();
        // No step lies between clearing the target and this check, so ClearTarget has to restore
        // the default colour itself.
        Assert.Equal(ball.defaultTrailColor, particles.StartColor.A);
    }

    [Fact]
    public void A_bar_streaks_behind_itself_only_while_it_moves()
    {
        var (session, driver) = Play();
        var bar = session.Controller.BarLeft!;
        var top = bar.Transform.Children.Single(c => c.GameObject.Name == "TrailTop").GameObject.GetComponent<TrailRenderer>()!;
        var bottom = bar.Transform.Children.Single(c => c.GameObject.Name == "TrailBottom").GameObject.GetComponent<TrailRenderer>()!;
        Assert.Equal(Color.FromHex("#2ED3C6B3"), top.StartColor);
        Assert.Equal(0f, top.EndColor.A);
        var input = session.World.Input;

        // Contact 7 stays down while its height changes, so the second SetContact drags the same
        // finger. Held at 1880 it leaves the streak at the bottom of the bar, at 40 at the top:
        // the trail on the trailing side is the one that emits.
        input.SetContact(7, new Vector2(100, 1880));
        driver.Step(10);
        Assert.Equal((false, true), (top.Emitting, bottom.Emitting));
        input.SetContact(7, new Vector2(100, 40));
        driver.Step(25);
        Assert.Equal((true, false), (top.Emitting, bottom.Emitting));
        input.ReleaseContact(7);
        // Ninety steps give the released bar time to come to rest, after which neither trail may
        // emit.
        driver.Step(90);
        Assert.Equal((false, false), (top.Emitting, bottom.Emitting));
    }

    private static BallBonusEffect Looks(Ball ball) => ball.GetComponentInChildren<BallBonusEffect>()!;

    private static GameObject Child(Component effect, string name) => effect.Transform.Children.Single(c => c.GameObject.Name == name).GameObject;

    [Fact]
    public void A_rubber_ball_is_red_towards_the_right_bar_and_blue_at_once_towards_the_left()
    {
        var (session, driver) = Play();
        var ball = session.Controller.GetFirstBall();
        var looks = Looks(ball);
        ball.SetRubber(true);
        ball.SetTarget(session.Controller.BarRight!);
        driver.Step();
        Assert.True(looks.bonusRenderer!.Enabled, $"enabled {looks.Enabled} active {looks.IsActiveAndEnabled} ball {looks.myBall?.Name} rubber {ball.isRubber} on {looks.rubberOn} renderer {looks.bonusRenderer.Name}");
        Assert.Equal("ballfx/rubber-red", looks.bonusRenderer.SpriteName);
        Assert.Equal(looks.redColor, looks.rubberTrail!.StartColor);
        Assert.True(looks.rubberTrail.Enabled);
        Assert.True(looks.redRubberBallVfx[0].IsPlaying);

        ball.SetTarget(session.Controller.BarLeft!);
        driver.Step();
        Assert.Equal("ballfx/rubber-blue", looks.bonusRenderer.SpriteName);
        Assert.Equal(looks.blueColor, looks.rubberTrail.StartColor);
        Assert.True(looks.blueRubberBallVfx[0].IsPlaying);
        // Checks emission and not playing, which leaves room for red particles already in the air
        // to finish after the switch to blue.
        Assert.False(looks.redRubberBallVfx[0].IsEmitting);
        // While rubber is on, its own trail replaces the ball's ordinary particles; they must
        // resume once it ends, as checked below.
        Assert.False(ball.GetComponentInChildren<ParticleEmitter>()!.IsEmitting);

        ball.SetRubber(false);
        driver.Step();
        Assert.False(looks.bonusRenderer.Enabled);
        Assert.False(looks.rubberTrail.Enabled);
        Assert.True(ball.GetComponentInChildren<ParticleEmitter>()!.IsEmitting);
    }

    [Fact]
    public void Ending_rubber_for_crystal_keeps_the_bonus_look_until_the_crystal_ends()
    {
        var (session, driver) = Play();
        var ball = session.Controller.GetFirstBall();
        var looks = Looks(ball);
        ball.SetRubber(true);
        driver.Step();
        // Rubber is still on here and SetCrystal has to end it. Both states use bonusRenderer, so
        // the end of rubber must not switch off the renderer that crystal now needs.
        ball.SetCrystal(true);
        driver.Step();
        Assert.False(ball.isRubber);
        Assert.True(looks.bonusRenderer!.Enabled);
        Assert.True(looks.crystalBall!.ActiveSelf);
        ball.SetCrystal(false);
        driver.Step();
        Assert.False(looks.bonusRenderer.Enabled);
        Assert.False(looks.crystalBall.ActiveSelf);
    }

    public static TheoryData<string, string> LooksWithTheMagnet() => new()
    {
        { "rubber", "ballfx/rubber-" }, { "crystal", "ballfx/crystal" }, { "fire", "ballfx/fire" },
    };

    [Theory]
    [MemberData(nameof(LooksWithTheMagnet))]
    public void Each_state_look_shows_together_with_the_magnet_and_goes_with_its_state(string state, string sprite)
    {
        var (session, driver) = Play();
        var ball = session.Controller.GetFirstBall();
        void Set(bool on)
        {
            if (state == "rubber") ball.SetRubber(on);
            else if (state == "crystal") ball.SetCrystal(on);
            else ball.SetFireBallActive(on);
            // The magnet goes on and off together with the state, so the final check can demand
            // that both looks are gone.
            ball.SetCoinMagnetRadius(on ? 2f : 0f, false);
        }
        Set(true);
        driver.Step();
        var names = Draw(session.World).SpriteNames;
        // A prefix is matched because the rubber sprite depends on the target: "ballfx/rubber-red"
        // and "ballfx/rubber-blue" both pass.
        Assert.Contains(names, n => n.StartsWith(sprite, StringComparison.Ordinal));
        Assert.Contains("ballfx/magnet", names);
        Set(false);
        driver.Step();
        names = Draw(session.World).SpriteNames;
        // Sparks are left out of the check, so any still on screen when the state ends do not fail
        // it.
        Assert.DoesNotContain(names, n => n.StartsWith("ballfx/", StringComparison.Ordinal) && !n.StartsWith("ballfx/spark", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("crystal")]
    [InlineData("fire")]
    public void The_crystal_and_fire_overlays_point_along_the_flight_every_frame(string state)
    {
        var (session, driver) = Play();
        var ball = session.Controller.GetFirstBall();
        var looks = Looks(ball);
        if (state == "crystal") ball.SetCrystal(true);
        else ball.SetFireBallActive(true);
        var turned = state == "crystal" ? looks.crystalBallTransform! : looks.fireballTransform!;
        var angles = new HashSet<float>();
        for (var i = 0; i < 90; i++)
        {
            driver.Step();
            var v = ball.GetSpeed();
            // Heading in degrees from the velocity: (3, 3) gives 45 and (0, -2) gives -90. The
            // overlay must match it to two decimals after every step.
            var angle = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
            Assert.Equal(angle, turned.Rotation, 2);
            angles.Add(MathF.Round(angle));
        }
        // An overlay that never turned would also pass on a straight flight, so at least four
        // different whole-degree headings must have been met.
        Assert.True(angles.Count > 3, "the flight never turned");
    }

    [Fact]
    public void The_rubber_trail_spins_with_each_bounce_and_stops_when_the_bounce_fades()
    {
        var (session, driver) = Play();
        var ball = session.Controller.GetFirstBall();
        var spinner = ball.GetComponentInChildren<RubberEffect>()!;
        // Lets the bounce from the start of the level fade first; otherwise its spin would disturb
        // the resting rotation taken next.
        driver.RunUntil(() => ball.BouncingSpeedWeight == 0f && spinner.rotationCo is null, 240);
        var still = spinner.Transform.LocalRotation;
        driver.Step(5);
        Assert.Equal(still, spinner.Transform.LocalRotation);

        ball.StartBounceEffect(1f);
        driver.Step(10);
        Assert.NotEqual(still, spinner.Transform.LocalRotation);
        var first = spinner.rotationCo;
        ball.StartBounceEffect(1f);
        driver.Step(3);
        // A second bounce during the spin must replace the running coroutine, not leave the first
        // one to carry on.
        Assert.NotSame(first, spinner.rotationCo);
        Assert.True(driver.RunUntil(() => spinner.rotationCo is null, 120));
        var stopped = spinner.Transform.LocalRotation;
        driver.Step(5);
        Assert.Equal(stopped, spinner.Transform.LocalRotation);
        // The stripes keep scrolling all the time.
        Assert.NotEqual(0f, spinner.tr!.TextureOffset);
    }
}
