/*
 * Runs the match overlay over a shipped level played by the bot, checking the pause panel and the
 * result panel. Each test opens its own world and session, adds overlay and bot, and then drives
 * frames until the phase it needs is reached. Only the loaded catalog is shared between the tests.
 */
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.UI.Temporary;

namespace Twinrise.Game.Tests.Match;

public class OverlayTests
{
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    [Fact]
    public void The_pause_key_opens_the_pause_panel_and_resume_counts_down_into_play()
    {
        var world = new World(2);
        var session = LevelSession.Open(world, Catalog.Value, Catalog.Value.Level(101)!);
        var overlay = world.CreateObject("overlay").AddComponent<MatchOverlay>();
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        var driver = new FixedStepDriver(world);
        Assert.True(driver.RunUntil(() => session.Controller.CurrentPhase == Phase.Gameplay, 600));
        // Lets the match clock gain some time, so that the comparison during the pause means
        // something.
        driver.RunSeconds(2);

        // The key is down for one frame and released afterwards, so the overlay sees a single
        // press.
        world.Input.SetKey(Key.P, true);
        driver.Step();
        world.Input.SetKey(Key.P, false);
        Assert.Equal(Phase.Pause, session.Controller.CurrentPhase);
        Assert.NotNull(world.Find("PausePanel")); // found only while it is shown
        var time = session.Controller.GetTime();
        driver.RunSeconds(3);
        Assert.Equal(Phase.Pause, session.Controller.CurrentPhase); // waits for the panel to close
        // The time must be exactly equal: the match clock may not advance at all during three
        // seconds of pause.
        Assert.Equal(time, session.Controller.GetTime());

        world.Input.SetKey(Key.Escape, true);
        driver.Step();
        world.Input.SetKey(Key.Escape, false);
        // Play does not resume at once when the panel closes; 3.2 seconds are enough for the
        // countdown to end.
        driver.RunSeconds(3.2);
        Assert.Equal(Phase.Gameplay, session.Controller.CurrentPhase);
        Assert.False(overlay.IsShowingResult);
    }

    [Fact]
    public void The_result_panel_shows_when_the_level_ends()
    {
        var world = new World(4);
        var session = LevelSession.Open(world, Catalog.Value, Catalog.Value.Level(101)!);
        var overlay = world.CreateObject("overlay").AddComponent<MatchOverlay>();
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        var driver = new FixedStepDriver(world);
        Assert.True(driver.RunUntil(() => session.Controller.CurrentPhase == Phase.EndLevel, 60 * 180));
        // The run stops in the frame that reaches EndLevel, so the overlay gets one more frame to
        // show its panel.
        driver.Step();
        Assert.True(overlay.IsShowingResult);
        Assert.True(session.Controller.hasWon);
        Assert.Equal(0, world.ExceptionCount);
    }
}
