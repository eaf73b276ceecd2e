/*
 * Runs the default catalog through whole matches to prove that its levels can be won and its
 * endless course does not pile up. The first test hands the levels of the first world to
 * SimulationBatch, three seeds each, and inspects the reports. The second steps an endless session
 * itself, refills the lives and bounds the chunks and objects left in the scene. Both draw on one
 * lazily loaded catalog.
 */
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Match.Simulation;

namespace Twinrise.Game.Tests.Content;

/// <summary>The shipped course played by the autoplayer, headless: what a player meets must be winnable and run clean.</summary>
public class ContentValidationTests
{
    private const double FiveMinutes = 5 * 60;
    /// <summary>
    /// Static because xUnit builds a new class instance for each test case; the catalog loads on
    /// first use and is then shared.
    /// </summary>
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    [Fact]
    public void The_bot_wins_every_world_one_level_with_a_star_within_five_minutes()
    {
        // One batch, as "sim --level 101-108 --seeds 1-3 --bot" plays it: the catalog shared, the runs in parallel worlds.
        var runs = Catalog.Value.Worlds[0].Levels.SelectMany(level => new[] { 1, 2, 3 }.Select(seed => new SimulationRun(level, seed))).ToList();
        var reports = SimulationBatch.Run(Catalog.Value, runs, bot: true, FiveMinutes).ToList();
        // Pairs each report with its run by level and seed, so a missing or reordered report fails
        // before the results are judged.
        Assert.Equal(runs.Select(r => (r.Level.DatabaseId, r.Seed)), reports.Select(r => (r.DatabaseId, r.Seed)));
        var failures = reports
            .Where(r => r.Result != "won" || r.Stars < 1 || r.Exceptions != 0)
            .Select(r => $"level {r.DatabaseId} seed {r.Seed}: {r.Result} at {r.DistanceReached:0} after {r.MatchTime:0} s, coins {r.CoinsPicked}/{r.CoinsTotal}, lives {r.LifePointsLeft}, stars {r.Stars}, exceptions {r.Exceptions}")
            .ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_plays_the_endless_mode_for_five_minutes_and_the_course_behind_it_goes(int seed)
    {
        var world = new World(seed);
        world.Input.SetScreenSize(1080, 1920);
        var level = Catalog.Value.Level(Catalog.Value.Modes.EndlessLevel!.DatabaseId)!;
        // The remainder keeps the area index within the list: with three areas, seeds 1, 2 and 3
        // would open areas 1, 2 and 0.
        var session = LevelSession.Open(world, Catalog.Value, level, endlessArea: seed % level.EndlessMacroAreasSettings.Count, seed: seed);
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        var controller = (ModalityEndless)session.Controller;
        var driver = new FixedStepDriver(world);
        var peak = 0;
        var revives = 0;
        for (var frame = 0; frame < FiveMinutes * 60; frame++)
        {
            driver.Step();
            // The player's lives are topped up before they run out (a match allows one revive), so the course
            // keeps coming for the whole five minutes.
            if (controller.Statistics.Lives < controller.Statistics.MaxLives)
            {
                revives++;
                controller.lifePoints?.RecoverHp(controller.Statistics.MaxLives);
            }
            // Sampled every 600th of the 18,000 steps, because each count walks the whole tree
            // under the session root.
            if (frame % 600 == 0) peak = Math.Max(peak, Count(session.Root));
        }
        Assert.Equal(0, world.ExceptionCount);
        Assert.True(controller.spawnedChunks > 25, $"only {controller.spawnedChunks} chunks in five minutes ({revives} refills)");
        Assert.True(controller.loopingSequence);
        var chunksAlive = controller.levelDesignParent!.GetComponentsInChildren<ChunkDeleter>().Count;
        // More than 25 chunks have spawned by now, so at most eight alive shows that passed ones
        // are removed.
        Assert.InRange(chunksAlive, 1, 8);
        Assert.True(peak < 600, $"peak of {peak} objects");
    }

    /// <summary>
    /// Counts the node itself plus its descendants, so a childless node gives 1.
    /// </summary>
    private static int Count(GameObject node)
    {
        var count = 1;
        foreach (var child in node.Transform.Children) count += Count(child.GameObject);
        return count;
    }
}
