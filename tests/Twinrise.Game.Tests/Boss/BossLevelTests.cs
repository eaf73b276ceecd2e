/*
 * Checks the shipped boss levels in two ways: by simulating whole matches with the bot over fixed
 * seeds, and by reading the authored catalog for their kind and place among the worlds. The tests
 * share the catalog that BossMatch loads lazily on first use.
 */
using Twinrise.Game.Content.Boss;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Simulation;

namespace Twinrise.Game.Tests.Boss;

/// <summary>The two boss levels as shipped, played by the autoplayer through the input layer.</summary>
public class BossLevelTests
{
    private static GameCatalog Catalog => BossMatch.Catalog.Value;

    public static TheoryData<int, int> BossLevelsAndSeeds() => new()
    {
        { BossMatch.MiniBossLevel, 1 }, { BossMatch.MiniBossLevel, 2 }, { BossMatch.MiniBossLevel, 3 },
        { BossMatch.FinalBossLevel, 1 }, { BossMatch.FinalBossLevel, 2 }, { BossMatch.FinalBossLevel, 3 },
    };

    [Theory]
    [MemberData(nameof(BossLevelsAndSeeds))]
    public void The_bot_beats_both_boss_levels_with_a_star(int levelId, int seed)
    {
        // A run gets at most 300 seconds, and any result other than "won" fails the test.
        var report = MatchSimulation.Run(Catalog, Catalog.Level(levelId)!, seed, bot: true, maxSeconds: 300);
        // Goes into the assertion messages, so a failure names the level and seed to replay.
        var what = $"level {levelId} seed {seed}: {report.Result} after {report.MatchTime:0} s, lives {report.LifePointsLeft}, coins {report.CoinsPicked}/{report.CoinsTotal}";
        Assert.True(report.Result == "won", what);
        Assert.True(report.Stars >= 1, what);
        Assert.Equal(0, report.Exceptions);
    }

    [Theory]
    [InlineData(BossMatch.MiniBossLevel, "miniboss")]
    [InlineData(BossMatch.FinalBossLevel, "boss")]
    [InlineData(101, null)]
    [InlineData(206, null)]
    public void A_level_is_known_as_a_boss_level_by_its_course(int levelId, string? kind) =>
        Assert.Equal(kind, BossLevels.KindOf(Catalog, Catalog.Level(levelId)!));

    [Fact]
    public void The_mini_boss_sits_in_the_middle_of_a_world_and_the_final_boss_ends_the_last_one()
    {
        var worlds = Catalog.Worlds;
        var mini = Catalog.Level(BossMatch.MiniBossLevel)!;
        var final = Catalog.Level(BossMatch.FinalBossLevel)!;
        // Single also demands that exactly one world holds the mini boss.
        var miniWorld = worlds.Single(w => w.Levels.Contains(mini));
        var index = miniWorld.Levels.ToList().IndexOf(mini);
        // Both bounds are inclusive, which rules out the first and last places: in a world of six
        // levels, indexes 1 to 4 pass.
        Assert.InRange(index, 1, miniWorld.Levels.Count - 2);
        Assert.Same(final, worlds[^1].Levels[^1]);
    }
}
