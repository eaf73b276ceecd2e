/*
 * Fixes the numeric rules that game code relies on: which ends a random range includes, that equal
 * seeds repeat, the sign of zero, and the clamping of Lerp. Fixed seeds keep the sampling tests
 * repeatable.
 */
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Numerics;

public class NumberRuleTests
{
    [Fact]
    public void Integer_ranges_exclude_the_upper_end_and_reach_the_lower()
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 10_000; i++) seen.Add(random.Range(2, 5));
        // With 10,000 draws, a reachable 5 or a missing 2 would show up in the set. An empty
        // range, as in (3, 3), returns its lower end.
        Assert.Equal([2, 3, 4], seen.Order());
        Assert.Equal(3, random.Range(3, 3));
    }

    [Fact]
    public void Float_ranges_stay_within_both_ends_inclusive()
    {
        var random = new GameRandom(11);
        // Starting at the opposite extremes lets the first draw replace both values.
        float min = float.MaxValue, max = float.MinValue;
        for (var i = 0; i < 100_000; i++)
        {
            var v = random.Range(-1f, 1f);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        Assert.InRange(min, -1f, -0.999f);
        Assert.InRange(max, 0.999f, 1f);
        Assert.Equal(4f, random.Range(4f, 4f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new GameRandom(123);
        var b = new GameRandom(123);
        for (var i = 0; i < 100; i++) Assert.Equal(a.Range(0f, 10f), b.Range(0f, 10f));
    }

    /// <summary>
    /// Unlike `MathF.Sign`, which returns 0 for zero, this one gives 1, for negative zero too, so
    /// the result can serve as a direction factor.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-2f, -1f)]
    public void Sign_of_zero_is_plus_one(float value, float expected) => Assert.Equal(expected, GameMath.Sign(value));

    /// <summary>
    /// A factor of -0.5 is treated as 0 and one of 1.5 as 1, so the result stays between the two
    /// ends.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, -0.5f, 0f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 1.5f, 10f)]
    public void Lerp_clamps_its_factor(float a, float b, float t, float expected) => Assert.Equal(expected, GameMath.Lerp(a, b, t));
}
