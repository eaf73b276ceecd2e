/*
 * Follows tweens from start to end through the handles that the tween calls return. Each test
 * starts tweens in its own fixture world, steps whole frames of 0.1 s with a linear default ease,
 * and compares values, callbacks and handle state. A handle stays readable after its tween has
 * ended: IsActive turns false, and IsComplete tells a finished tween from one that was cut short.
 */
using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Tweening;

namespace Twinrise.Engine.Tests.Tweening;

/// <summary>Delays, loops, callbacks, kill, pause, time sources and the end of a tween's target.</summary>
public sealed class TweenLifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no world, clock or running tween
    /// is shared between tests.
    /// </summary>
    private readonly TweenFixture _f = new();

    [Fact]
    public void Delay_holds_the_tween_and_its_start_is_read_when_the_delay_ends()
    {
        var t = _f.Object();
        // The delay takes five frames and is not part of Elapsed. The start is then read as 6, not
        // 0, so five frames later the tween is halfway from 6 to 10, at 8.
        var tween = t.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetDelay(0.5f);

        _f.Frames(3);
        t.LocalPosition = new Vector3(6, 0, 0); // moved by something else during the wait
        _f.Frames(2);
        Assert.Equal(new Vector3(6, 0, 0), t.LocalPosition);
        Assert.Equal(0f, tween.Elapsed, 5);

        _f.Frames(5);
        VectorAssert.Near(new Vector3(8, 0, 0), t.LocalPosition);
        GeometryNear(0.5f, tween.Elapsed);
        _f.Frames(5);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Restart_loops_run_from_the_start_again()
    {
        var value = 0f;
        // One pass takes four frames. Frame 6 is two frames into the second pass and shows 5
        // again, which proves that the pass began at 0 and not at the 10 just reached.
        var tween = _f.Tweens.To(() => value, v => value = v, 10f, 0.4f).SetLoops(2);

        _f.Frames(2);
        Assert.Equal(5f, value, 4);
        _f.Frames(4);
        Assert.Equal(5f, value, 4);
        _f.Frames(2);
        Assert.Equal(10f, value);
        Assert.True(tween.IsComplete);
    }

    [Theory]
    [InlineData(2, 0f)]
    [InlineData(3, 10f)]
    public void Yoyo_loops_swing_back_and_end_on_the_side_their_count_says(int loops, float end)
    {
        var value = 0f;
        // Odd passes run from 0 to 10 and even ones back, so two loops end at 0 and three at 10.
        // Each pass counts as one loop, not each round trip.
        _f.Tweens.To(() => value, v => value = v, 10f, 0.4f).SetLoops(loops, LoopType.Yoyo);

        _f.Frames(5);
        Assert.Equal(7.5f, value, 4); // a quarter of the way back
        _f.Frames(4 * loops);
        Assert.Equal(end, value);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var value = 0f;
        var tween = _f.Tweens.To(() => value, v => value = v, 1f, 0.2f).SetLoops(-1);

        // 100 frames are 10 s, enough for 50 passes of 0.2 s.
        _f.Frames(100);

        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Completion_calls_back_once_and_kill_callbacks_run_on_every_end()
    {
        var log = new List<string>();
        var t = _f.Object();
        t.TweenScale(2f, 0.2f).OnComplete(() => log.Add("complete a")).OnKill(() => log.Add("ended a"));
        var b = t.TweenLocalPosition(Vector3.One, 1f).OnComplete(() => log.Add("complete b")).OnKill(() => log.Add("ended b"));

        // The first tween ends by itself in frame 2 and logs its completion before its end. The
        // second is killed at 0.3 s without completing, so it logs only its end and leaves the
        // position where it was. The 20 frames after that would expose a repeated callback.
        _f.Frames(3);
        b.Kill();
        _f.Frames(20);

        Assert.Equal(["complete a", "ended a", "ended b"], log);
        Assert.False(b.IsComplete);
        Assert.Equal(Vector3.One * 0.3f, t.LocalPosition);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_reports_completion()
    {
        var t = _f.Object();
        var completed = 0;
        var tween = t.TweenLocalPosition(new Vector3(0, 9, 0), 5f).SetDelay(1f).OnComplete(() => completed++);

        _f.Frames(2);
        // The kill comes 0.2 s into a 1 s delay, before the tween has moved at all, yet it must
        // still write the end value and report the full 5 s as elapsed. The second call meets an
        // ended tween and must not call back again.
        tween.Kill(complete: true);
        tween.Kill(complete: true);

        Assert.Equal(new Vector3(0, 9, 0), t.LocalPosition);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.Equal(5f, tween.Elapsed);
    }

    [Fact]
    public void Paused_tween_freezes_mid_way_and_resumes_from_the_same_point()
    {
        var t = _f.Object();
        var tween = t.TweenLocalPosition(new Vector3(10, 0, 0), 1f);

        _f.Frames(3);
        tween.Pause();
        // Ten paused frames would be enough to finish the tween if time still counted. After Play
        // it goes on from 3, so two frames bring it to 5.
        _f.Frames(10);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        VectorAssert.Near(new Vector3(3, 0, 0), t.LocalPosition);

        tween.Play();
        _f.Frames(2);
        VectorAssert.Near(new Vector3(5, 0, 0), t.LocalPosition);
        _f.Frames(5);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Real_time_tweens_run_while_game_time_stands_still()
    {
        var game = _f.Object("game");
        var real = _f.Object("real");
        game.TweenLocalPosition(Vector3.One, 0.5f);
        real.TweenLocalPosition(Vector3.One, 0.5f).SetRealTime();
        // A time scale of 0 stops the clock for the first tween only; SetRealTime makes the second
        // one advance by the unscaled step.
        _f.World.Clock.TimeScale = 0f;

        _f.Frames(5);

        Assert.Equal(Vector3.Zero, game.LocalPosition);
        Assert.Equal(Vector3.One, real.LocalPosition);
    }

    [Fact]
    public void Destroying_the_target_ends_its_tweens_without_completing()
    {
        var t = _f.Object();
        var ended = 0;
        var completed = 0;
        // OnKill is registered before OnComplete here, and only OnKill may run, because destroying
        // the object cuts the tween short.
        var tween = t.TweenScale(0f, 1f).OnKill(() => ended++).OnComplete(() => completed++);

        _f.Frames(2);
        _f.World.Destroy(t.GameObject);
        _f.Frames(2);

        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Equal((1, 0), (ended, completed));
        Assert.Equal(0, _f.Tweens.ActiveCount);
    }

    [Fact]
    public void Tween_bound_to_a_component_dies_with_it()
    {
        var holder = _f.Object().GameObject.AddComponent<Tinted>();
        var value = 0f;
        // A tween made from a getter and a setter has no object to follow, so BindTo gives it an
        // owner. The holder is destroyed before the first frame, and the value staying at 0 shows
        // that nothing was written afterwards.
        var tween = _f.Tweens.To(() => value, v => value = v, 1f, 1f).BindTo(holder);

        _f.World.Destroy(holder);
        _f.Frames(1);

        Assert.False(tween.IsActive);
        Assert.Equal(0f, value);
    }

    [Fact]
    public void Killing_an_objects_tweens_leaves_others_alone()
    {
        var a = _f.Object("a");
        var b = _f.Object("b");
        a.TweenScale(2f, 1f);
        a.TweenLocalPosition(Vector3.One, 1f);
        var other = b.TweenScale(2f, 1f);

        // The return value is the number of tweens ended. With complete set, both jump to their
        // end values at once, without a frame being stepped.
        Assert.Equal(2, a.KillTweens(complete: true));

        Assert.Equal(new Vector3(2), a.LocalScale);
        Assert.Equal(Vector3.One, a.LocalPosition);
        Assert.True(other.IsActive);
    }

    [Fact]
    public void Tween_started_by_a_kill_callback_survives_the_kill_that_ended_its_parent()
    {
        var t = _f.Object();
        var follow = default(Tween);
        // The callback starts a new tween on the same object while KillTweens is still at work.
        // That kill must not catch the newcomer, which then needs two frames to reach 0.
        t.TweenScale(2f, 1f).OnKill(() => follow = t.TweenScale(0f, 0.2f));

        t.KillTweens();
        _f.Frames(2);

        Assert.True(follow.IsComplete);
        Assert.Equal(Vector3.Zero, t.LocalScale);
    }

    [Fact]
    public void Stale_handle_never_touches_the_tween_that_reuses_its_slot()
    {
        var t = _f.Object();
        var old = t.TweenScale(2f, 0.1f);
        _f.Frames(2); // ends and returns to the pool
        var fresh = t.TweenLocalPosition(Vector3.One, 1f);

        // These calls go through the old handle and must change nothing. If SetDelay or Pause
        // reached the new tween, it would not be halfway after five frames.
        old.Kill();
        old.Pause();
        old.SetDelay(5f);
        _f.Frames(5);

        Assert.True(old.IsComplete);
        Assert.False(old.IsActive);
        Assert.True(fresh.IsActive);
        VectorAssert.Near(Vector3.One * 0.5f, t.LocalPosition);
        Assert.NotEqual(old, fresh);
        Assert.False(default(Tween).IsActive);
    }

    [Fact]
    public void Throwing_setter_ends_its_tween_and_the_others_go_on()
    {
        using var log = new Diagnostics.MemoryLogSink();
        // The throwing tween is started before the good one, to show that its failure does not
        // stop the rest of the update. An exception count of 1 after two frames means the setter
        // was not called again.
        var bad = _f.Tweens.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        var t = _f.Object();
        var good = t.TweenLocalPosition(Vector3.One, 0.2f);

        _f.Frames(2);

        Assert.False(bad.IsActive);
        Assert.True(good.IsComplete);
        Assert.Equal(1, _f.World.ExceptionCount);
        Assert.True(log.Contains("broken setter"));
    }

    private sealed class Shrinker : Component
    {
        public List<long> Frames { get; } = [];

        /// <summary>
        /// Records the frame in which the progress wait is over and the frame in which the tween
        /// ends. IsActive is part of the loop condition so that a tween killed early also releases
        /// the routine; its Elapsed might never pass 0.1.
        /// </summary>
        public IEnumerator CoShrink()
        {
            // The death shrink: wait until the tween is over, or has run past 0.1 s, or is complete.
            var tween = Transform.TweenScale(0f, 0.5f);
            while (tween.IsActive && tween.Elapsed <= 0.1f && !tween.IsComplete) yield return null;
            Frames.Add(World.Clock.FrameCount);
            yield return tween.WaitForEnd();
            Frames.Add(World.Clock.FrameCount);
        }
    }

    [Fact]
    public void Routines_can_wait_on_a_tweens_progress_and_end()
    {
        var shrinker = _f.Object().GameObject.AddComponent<Shrinker>();
        _f.Frames(1);
        shrinker.StartRoutine(shrinker.CoShrink());

        _f.Frames(10);

        // Started after frame 1: elapsed passes 0.1 s in frame 3, the tween ends in frame 6.
        Assert.Equal([3L, 6L], shrinker.Frames);
    }

    /// <summary>
    /// Elapsed is a sum of float steps, so it is compared after rounding to four decimals.
    /// </summary>
    private static void GeometryNear(float expected, float actual) => Assert.Equal(expected, actual, 4);
}
