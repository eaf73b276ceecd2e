/*
 * Checks how a level turns a run's time and coin share into stars, how stars become experience,
 * and which level follows another in a world. The data objects are built in memory, so no content
 * files are read. Star results feed the experience overload that takes a time and a coin share.
 */
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

public sealed class LevelScoringTests
{
    /// <summary>
    /// Each step pairs a coin share with a time in seconds, and the second step is stricter in
    /// both.
    /// </summary>
    private static readonly LevelData TwoSteps = new() { StarSteps = [new StarStep(0.6f, 60f), new StarStep(0.8f, 45f)] };

    /// <summary>
    /// At 40 s both times are met, so a share of 0.7, short of the second step's 0.8, gives 2 and
    /// 0.9 gives 3.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.7f, 1)] // first step met, second missed (takes it back), coin share adds one
    [InlineData(40f, 0.7f, 2)]
    [InlineData(40f, 0.9f, 3)]
    [InlineData(70f, 0.3f, 0)]
    [InlineData(60f, 0.8f, 2)] // thresholds are inclusive: a time equal to a step's time counts
    [InlineData(45f, 0.8f, 3)]
    [InlineData(45f, 0.4f, 1)]
    [InlineData(100f, 0.39f, 0)]
    public void Stars_follow_the_steps_and_the_coin_share(float seconds, float coins, int stars)
    {
        Assert.Equal(stars, TwoSteps.GetStars(seconds, coins));
    }

    [Theory]
    [InlineData(0f, 1f, 1)]
    [InlineData(999f, 0.4f, 1)]
    [InlineData(10f, 0.1f, 0)]
    public void A_level_without_star_steps_gives_at_most_the_coin_star(float seconds, float coins, int stars)
    {
        Assert.Equal(stars, new LevelData().GetStars(seconds, coins));
    }

    /// <summary>
    /// The default values follow 5 * 2^(stars - 1), and zero stars still earn the same 5 as one
    /// star.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 5)]
    [InlineData(2, 10)]
    [InlineData(3, 20)]
    public void Experience_doubles_for_every_star_beyond_the_first_with_the_defaults(int stars, int experience)
    {
        Assert.Equal(experience, new LevelData().CalculateExperience(stars));
    }

    [Fact]
    public void Experience_of_a_result_uses_the_stars_of_that_result()
    {
        var level = new LevelData { StarSteps = TwoSteps.StarSteps, BaseExperience = 8, SingleStarMultiplier = 3 };

        // 40 s with a share of 0.9 gives 3 stars, so the result is 8 * 3 * 3 = 72.
        Assert.Equal(72, level.CalculateExperience(40f, 0.9f));
    }

    [Fact]
    public void The_next_level_is_the_following_one_of_the_world_and_none_after_the_last_or_for_a_stranger()
    {
        LevelData a = new(), b = new(), c = new(), stranger = new();
        var world = new WorldData { Levels = [a, b, c] };

        Assert.Same(b, world.GetNextLevel(a));
        Assert.Same(c, world.GetNextLevel(b));
        Assert.Null(world.GetNextLevel(c));
        Assert.Null(world.GetNextLevel(stranger));
        Assert.Null(new WorldData().GetNextLevel(a));
    }
}
