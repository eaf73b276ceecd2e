/*
 * Counts the bytes allocated on the test's thread while tweens run and while they are started and
 * ended. Both tests warm the system up first, so that pools and lists have grown before counting
 * begins, and both check ActiveCount afterwards to show that the tweens were in the expected
 * state.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Tests.Support;
using Twinrise.Engine.Tweening;

namespace Twinrise.Engine.Tests.Tweening;

/// <summary>Once warm, the tween system runs the frame loop without garbage.</summary>
public sealed class TweenAllocationTests
{
    [Fact]
    public void Advancing_many_running_tweens_allocates_nothing()
    {
        var f = new TweenFixture();
        var transforms = new List<Transform>();
        for (var i = 0; i < 1000; i++)
        {
            var t = f.Object($"t{i}");
            transforms.Add(t);
            // At 0.1 s a frame, 1000 s lasts 10000 frames, so none of the 2000 tweens ends during
            // the measured windows.
            t.TweenLocalPosition(new Vector3(i, 1, 0), 1000f);
            t.TweenLocalRotation(90, 1000f);
        }
        f.Frames(2);

        var allocated = AllocationProbe.FewestBytes(() => f.Frames(50));

        Assert.Equal(0, allocated);
        Assert.Equal(2000, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Starting_and_ending_tweens_reuses_pooled_ones()
    {
        var f = new TweenFixture();
        var t = f.Object();
        void Churn()
        {
            // Each tween lasts one frame, so the two frames below end all 20 before the next round
            // asks for new ones.
            for (var i = 0; i < 20; i++) t.TweenScale(new Vector3(i), 0.1f).SetEase(Ease.OutBack);
            f.Frames(2);
        }
        Churn();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 10; round++) Churn();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }
}
