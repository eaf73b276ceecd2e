/*
 * Plays the attract level through a fixed-step driver instead of a real clock, so a run depends on
 * its seed and the number of steps. Start builds a seeded world, gives it a portrait screen size
 * and only then opens AttractMatch on the shared catalog. One test lets the autoplayer finish the
 * course and waits for the restart; the other injects a person's contact and checks that neither
 * the match start nor the left bar reacts to it.
 */
using System.Numerics;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Timing;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Attract;

namespace Twinrise.Game.Tests.Match;

/// <summary>The attract level as the window's attract scene starts it: a course from data, played by the autoplayer.</summary>
public class AttractMatchTests
{
    /// <summary>
    /// Loaded on first use and then shared by the test cases, so the game data is read once for the
    /// class.
    /// </summary>
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    private static (World World, FixedStepDriver Driver, AttractMatch Attract) Start(int seed)
    {
        var world = new World(seed);
        world.Input.SetScreenSize(1080, 1920);
        var attract = AttractMatch.Start(world, Catalog.Value, seed);
        return (world, new FixedStepDriver(world), attract);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void The_autoplayer_climbs_the_course_from_data_to_its_finish_and_the_course_starts_again(int seed)
    {
        var (world, driver, attract) = Start(seed);
        // Keep the first session in a local: attract.Session returns a different one after the
        // restart, and the checks at the end need both.
        var first = attract.Session!;
        Assert.Equal(AttractMatch.LoadLevel(Catalog.Value).LevelTemplateRef.Path, first.Level.LevelTemplateRef.Path);
        Assert.NotNull(world.Find("root/Attract/Course/Arch00"));
        Assert.DoesNotContain(Catalog.Value.Levels, level => level.LevelTemplateRef.Path == first.Level.LevelTemplateRef.Path);

        // A loss also ends the wait, so it fails at the next assertion with its statistics instead
        // of running out the 10800 steps.
        Assert.True(driver.RunUntil(() => first.Controller.CurrentPhase is Phase.EndLevel or Phase.GameLost, 60 * 180), "the first run never ended");
        Assert.True(first.Controller.CurrentPhase == Phase.EndLevel, $"lost after {world.Clock.FrameCount} frames at height {first.Controller.Statistics.Distance}, {first.Controller.Statistics.Bounces} bounces, {first.Controller.Statistics.Lives} lives");
        Assert.True(first.Controller.Statistics.Distance > 30f, $"the ball reached only {first.Controller.Statistics.Distance}");
        Assert.True(first.Controller.Statistics.PickedCoins > 0, "the autoplayer took no coin");

        Assert.True(driver.RunUntil(() => attract.Runs == 2 && attract.Session!.Controller.CurrentPhase == Phase.Gameplay, 60 * 10), "the course did not start again");
        Assert.False(first.Root.IsAlive());
        Assert.Equal(0, attract.Session!.Controller.Statistics.PickedCoins);
    }

    [Fact]
    public void A_person_touching_the_attract_neither_starts_the_match_nor_steers_a_bar()
    {
        var (world, driver, attract) = Start(5);
        driver.Step(3);
        world.Input.SetContact(1, new Vector2(900f, 900f));
        driver.Step(2);
        world.Input.ReleaseContact(1);
        driver.Step(3);
        // The press and release above would have started an ordinary match; here the phase must
        // still be PreMatch.
        Assert.Equal(Phase.PreMatch, attract.Session!.Controller.CurrentPhase);
        Assert.True(driver.RunUntil(() => attract.Session!.Controller.CurrentPhase == Phase.Gameplay, 600), "the match did not start");
        var person = new Vector2(100f, 400f);
        world.Input.SetContact(1, person);
        driver.Step(30);
        var input = attract.Session!.Controller.inputController!;
        // x = 100 lies in the left half of the 1080 wide screen, so a steering touch there would
        // show up as the left bar's position.
        Assert.NotEqual(person, input.GetTouchScreenPosition(BarType.Left));
        Assert.True(input.IsTouching(BarType.Left), "the autoplayer holds the left bar");
    }
}
