/*
 * Checks what Easing.Evaluate returns for an ease and a time. Two theories run over the whole Ease
 * enum and look at the ends and at gaps between neighbouring samples; the others use hand-picked
 * rows for known values, symmetry and overshoot. A new enum member therefore joins the first two
 * by itself, while the hand-picked rows must be extended by hand.
 */
using Twinrise.Engine.Tweening;

namespace Twinrise.Engine.Tests.Tweening;

public sealed class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>()) data.Add(ease);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1_without_a_jump(Ease ease)
    {
        // The ends are compared exactly, and a time outside 0 to 1 must give the value of the
        // nearer end: -0.5 gives 0 and 2 gives 1.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        // Circ curves are vertical at one end, so the check sits a hair from the ends.
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Curves_have_no_jumps_inside(Ease ease)
    {
        // Starting from 0, the value at time 0, puts the first step under the check too. The limit
        // leaves room for steep curves: InCirc climbs from about 0.955 at 0.999 to 1, a step of
        // 0.045.
        var previous = 0f;
        for (var i = 1; i <= 1000; i++)
        {
            var value = Easing.Evaluate(ease, i / 1000f);
            Assert.True(MathF.Abs(value - previous) < 0.05f, $"{ease} jumps from {previous} to {value} at {i / 1000f}");
            previous = value;
        }
    }

    /// <summary>
    /// The rows can be worked out by hand: InOutCubic at 0.75 is 1 - 4 * 0.25 * 0.25 * 0.25 =
    /// 0.9375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)] // 1 - cos(45°)
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)] // 1 - sqrt(1 - 0.36)
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)] // the first landing
    [InlineData(Ease.OutBounce, 2f / 2.75f, 1f)]
    public void Known_points_of_the_curves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void In_out_curves_are_point_symmetric_about_the_middle(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 4);
        // Mirrored times must give mirrored values: InOutQuad is 0.125 at 0.25, so it has to be
        // 0.875 at 0.75.
        for (var t = 0.05f; t < 0.5f; t += 0.05f)
            Assert.Equal(1f - Easing.Evaluate(ease, t), Easing.Evaluate(ease, 1f - t), 4);
    }

    [Theory]
    [InlineData(Ease.InBack, true, false)]
    [InlineData(Ease.OutBack, false, true)]
    [InlineData(Ease.InElastic, true, false)]
    [InlineData(Ease.OutElastic, false, true)]
    [InlineData(Ease.OutQuint, false, false)]
    [InlineData(Ease.InExpo, false, false)]
    public void Only_back_and_elastic_curves_overshoot(Ease ease, bool dipsBelowZero, bool risesAboveOne)
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var i = 0; i <= 1000; i++)
        {
            var value = Easing.Evaluate(ease, i / 1000f);
            min = MathF.Min(min, value);
            max = MathF.Max(max, value);
        }
        // The margin of 0.001 keeps rounding from counting as overshoot. A false in the row is
        // checked as well: that curve must stay within the margin.
        Assert.Equal(dipsBelowZero, min < -0.001f);
        Assert.Equal(risesAboveOne, max > 1.001f);
    }
}
