/*
 * Plays the shipped level 101 from data, once with the bot for several seeds, once with a player
 * who only taps to start, and twice with one seed to compare the runs. Open creates a fresh world
 * and session per call, while the catalog is shared within the first class. The second class opens
 * the same level to check the bar arrows and an object pinned to the camera. Matches move only
 * when the driver steps, so limits are given in frames.
 */
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Match;

public class FirstLevelTests
{
    /// <summary>
    /// Shared by the test cases of this class; the worlds opened on it are not, so the runs keep
    /// separate match state.
    /// </summary>
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    private static (LevelSession Session, FixedStepDriver Driver) Open(int seed)
    {
        var world = new World(seed);
        // Set before the session opens; the touch positions used below are in pixels of this size.
        world.Input.SetScreenSize(1080, 1920);
        var level = Catalog.Value.Level(101)!;
        var session = LevelSession.Open(world, Catalog.Value, level);
        return (session, new FixedStepDriver(world));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void The_bot_wins_the_first_level_with_at_least_one_star(int seed)
    {
        var (session, driver) = Open(seed);
        session.World.CreateObject("bot").AddComponent<AutoPlayer>();
        var controller = session.Controller;
        // Both endings stop the wait, so a lost match is reported as the wrong phase below and not
        // as a timeout.
        Assert.True(driver.RunUntil(() => controller.CurrentPhase is Phase.EndLevel or Phase.GameLost, 60 * 180),
            $"still {controller.CurrentPhase} at height {controller.Statistics.Distance}");
        Assert.Equal(Phase.EndLevel, controller.CurrentPhase);
        Assert.True(controller.GetStars() >= 1, $"stars {controller.GetStars()}, coins {controller.Statistics.PickedCoins}/{controller.Statistics.TotalCoins}, time {controller.Statistics.Time}");
        Assert.Equal(0, session.World.ExceptionCount);
    }

    [Fact]
    public void A_player_who_starts_and_then_never_touches_loses()
    {
        var (session, driver) = Open(3);
        var input = session.World.Input;
        driver.Step(3);
        // Press, step, release: the driver has to run a frame while the contact is down for the
        // match to see it.
        input.SetContact(1, new System.Numerics.Vector2(900, 900));
        driver.Step();
        input.ReleaseContact(1);
        var controller = session.Controller;
        // The limit is 54000 steps, five times that of the bot test, because without steering the
        // lives have to run out by themselves.
        Assert.True(driver.RunUntil(() => controller.CurrentPhase is Phase.GameLost or Phase.EndLevel, 60 * 900),
            $"still {controller.CurrentPhase}, lives {controller.Statistics.Lives}");
        Assert.Equal(Phase.GameLost, controller.CurrentPhase);
    }

    [Fact]
    public void The_same_seed_plays_the_same_match()
    {
        float Run()
        {
            var (session, driver) = Open(5);
            session.World.CreateObject("bot").AddComponent<AutoPlayer>();
            driver.Step(60 * 20);
            // Folds the run into one number to compare: 19.5 seconds, height 30 and 8 coins would
            // give 19500 + 30 + 8 = 19538. The time is scaled up so that it stands apart from the
            // smaller figures.
            return session.Controller.Statistics.Time * 1000f + session.Controller.Statistics.Distance + session.Controller.Statistics.PickedCoins;
        }
        // Each call opens its own world with seed 5, and the results are compared exactly, without
        // a tolerance.
        Assert.Equal(Run(), Run());
    }
}

/// <summary>
/// Checks components that take their state from an opened level: the arrow on the bars and the
/// attachment to the camera.
/// </summary>
public class PointerAndCameraAttachTests
{
    [Fact]
    public void The_arrow_shows_on_the_bar_the_ball_heads_for()
    {
        var catalog = GameCatalog.LoadDefault();
        var world = new World(1);
        var session = LevelSession.Open(world, catalog, catalog.Level(101)!);
        var driver = new FixedStepDriver(world);
        driver.Step(3);
        // A tap at x = 900 is right of the middle of the 1080 wide screen, so the ball sets off
        // for the right bar and only that bar may show its arrow.
        world.Input.SetContact(1, new System.Numerics.Vector2(900, 900));
        driver.Step();
        world.Input.ReleaseContact(1);
        driver.Step(3);
        var right = session.Controller.BarRight!.GetComponent<Twinrise.Game.Actors.BarPointer>()!;
        var left = session.Controller.BarLeft!.GetComponent<Twinrise.Game.Actors.BarPointer>()!;
        Assert.True(right.arrow!.ActiveSelf);
        Assert.False(left.arrow!.ActiveSelf);
    }

    [Fact]
    public void An_attached_object_follows_the_camera()
    {
        var catalog = GameCatalog.LoadDefault();
        var world = new World(1);
        var session = LevelSession.Open(world, catalog, catalog.Level(101)!);
        var pinned = world.CreateObject("pinned");
        pinned.AddComponent<Twinrise.Game.Actors.AttachToCamera>();
        new FixedStepDriver(world).Step(2);
        Assert.Same(session.Controller.cameraManager?.GetCameraTransform(), pinned.Transform.Parent);
        // Being a child of the camera must not pull the object to the camera's depth; its world Z
        // has to stay 0.
        Assert.Equal(0f, pinned.Transform.Position.Z);
    }
}
