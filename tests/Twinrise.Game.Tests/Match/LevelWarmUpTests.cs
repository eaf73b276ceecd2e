using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Simulation;

namespace Twinrise.Game.Tests.Match;

public class LevelWarmUpTests
{
    [Fact]
    public async Task A_level_warmed_up_beside_a_match_leaves_that_match_and_the_next_opening_exactly_as_without_it()
    {
        // A catalog of its own, so the warm-up really is the first opening of its templates.
        var catalog = GameCatalog.LoadDefault();
        var level = catalog.Level(101)!;
        var fresh = GameCatalog.LoadDefault();
        var reference = MatchSimulation.Run(fresh, fresh.Level(101)!, seed: 3, bot: true, maxSeconds: 120);

        // The warm-up's own work, on a worker thread as the menu runs it (a failure of it fails the test).
        var warming = Task.Run(() => LevelWarmUp.Run(catalog, level));
        var beside = MatchSimulation.Run(catalog, level, seed: 3, bot: true, maxSeconds: 120);
        await warming.WaitAsync(TimeSpan.FromSeconds(60));
        var after = MatchSimulation.Run(catalog, level, seed: 3, bot: true, maxSeconds: 120);

        Assert.Equal(0, reference.Exceptions);
        foreach (var report in new[] { beside, after })
        {
            Assert.Equal((reference.Result, reference.Frames, reference.CoinsPicked, reference.Bounces, reference.LifePointsLeft), (report.Result, report.Frames, report.CoinsPicked, report.Bounces, report.LifePointsLeft));
            Assert.Equal(reference.Score, report.Score);
        }
    }

    [Fact]
    public async Task Each_level_is_warmed_once_per_catalog()
    {
        var catalog = GameCatalog.LoadDefault();
        var level = catalog.Level(102)!;

        var first = LevelWarmUp.Start(catalog, level);
        var again = LevelWarmUp.Start(catalog, level);

        Assert.Same(Task.CompletedTask, again);
        await first.WaitAsync(TimeSpan.FromSeconds(60));
    }
}
