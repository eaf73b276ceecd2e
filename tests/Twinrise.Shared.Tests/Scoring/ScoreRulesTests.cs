using Twinrise.Shared.Scoring;

namespace Twinrise.Shared.Tests.Scoring;

/// <summary>The score the end-of-level screen shows and the leaderboard ranks by.</summary>
public sealed class ScoreRulesTests
{
    [Theory]
    // time required, time, coins picked, coins on the course, time weight, coins weight: the screen's three values
    [InlineData(60f, 40f, 30, 40, 1f, 1f, 102, 0, 102)]
    [InlineData(60f, 40f, 30, 40, 100f, 100f, 250, 75, 325)]
    // A course without coins: the share is counted against one coin and the score stays a number.
    [InlineData(60f, 40f, 0, 0, 1f, 1f, 101, 0, 101)]
    public void Story_score_adds_the_terms_before_rounding(float timeRequired, float time, int picked, int total, float timeWeight, float coinsWeight, int first, int second, int third)
    {
        var (score, a, b) = ScoreRules.Story(timeRequired, time, picked, total, timeWeight, coinsWeight, 100);
        Assert.Equal((first, second, third), (Math.Max(score - a - b, 0) + a, b, score));
    }

    [Theory]
    // distance, time, coins, time weight, coins weight, base: distance part, coin part, total
    [InlineData(50f, 25f, 7, 1f, 1f, 100, 5002, 7, 5009)]
    [InlineData(12.5f, 10f, 3, 2f, 1.5f, 100, 1252, 4, 1257)]
    [InlineData(0f, 30f, 0, 1f, 1f, 100, 0, 0, 0)]
    public void The_endless_score_counts_distance_speed_and_coins(float d, float t, int c, float tw, float cw, int baseScore, int a, int b, int score)
    {
        Assert.Equal((a, b, score), ScoreRules.Endless(d, t, c, tw, cw, baseScore));
    }
}
