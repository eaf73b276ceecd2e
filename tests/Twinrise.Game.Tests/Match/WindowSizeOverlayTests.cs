/*
 * Lets the bot play level 101 with MatchOverlay in the world, at two screen sizes, and expects it
 * to climb past 20 within 40 simulated seconds. The screen size is set before the session opens,
 * and overlay and bot join before the first step.
 */
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.UI.Temporary;

namespace Twinrise.Game.Tests.Match;

public class WindowSizeOverlayTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_bot_climbs_with_the_overlay_on_screen(int width, int height)
    {
        var catalog = GameCatalog.LoadDefault();
        var world = new World(2);
        world.Input.SetScreenSize(width, height);
        var session = LevelSession.Open(world, catalog, catalog.Level(101)!);
        world.CreateObject("overlay").AddComponent<MatchOverlay>();
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        var driver = new FixedStepDriver(world);
        driver.RunSeconds(40);
        Assert.True(session.Controller.DistanceReached > 20f, $"height {session.Controller.DistanceReached}, phase {session.Controller.CurrentPhase}");
    }
}
