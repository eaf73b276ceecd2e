/*
 * Checks how routines, written as C# iterators, are started, advanced, nested, stopped and made to
 * wait. A Host component in a fresh World owns the routines, StartRoutine runs one up to its first
 * yield, and the FixedStepDriver advances the frames. Many iterators add entries stamped with the
 * frame count to a shared log, so the assertions can compare both the order and the frame of the
 * steps.
 */
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Tests.Routines;

public class RoutineTests
{
    private readonly World _world = new();
    private readonly FixedStepDriver _driver;
    private readonly Host _host;
    private readonly List<string> _log = [];

    public RoutineTests()
    {
        _driver = new FixedStepDriver(_world);
        _host = _world.CreateObject("host").AddComponent<Host>();
    }

    /// <summary>
    /// Logs one entry per step and a last one on the way out. Resumed once per frame, a call with 2
    /// steps started in frame 0 logs in frames 0 and 1 and ends in frame 2.
    /// </summary>
    private IEnumerator Counting(string name, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            _log.Add($"{name}{i}@{_world.Clock.FrameCount}");
            yield return null;
        }
        _log.Add($"{name}-end@{_world.Clock.FrameCount}");
    }

    [Fact]
    public void First_step_runs_at_once_and_later_steps_once_per_frame()
    {
        var routine = _host.StartRoutine(Counting("a", 2));
        // Nothing has been stepped yet, so this entry proves that StartRoutine itself ran the
        // first part.
        Assert.Equal(["a0@0"], _log);
        _driver.Step(3);
        Assert.Equal(["a0@0", "a1@1", "a-end@2"], _log);
        Assert.True(routine.IsDone);
        Assert.Equal(0, _world.RunningRoutineCount);
    }

    [Fact]
    public void Routine_keeps_running_while_its_component_is_disabled()
    {
        _host.StartRoutine(Counting("a", 5));
        // Disabling the component differs from deactivating its object, which does stop the
        // routine.
        _host.Enabled = false;
        _driver.Step(5);
        Assert.Contains("a-end@5", _log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("stop one")]
    [InlineData("stop all")]
    public void Routine_stops_when_its_object_goes_away_or_it_is_stopped(string how)
    {
        var parent = _world.CreateObject("parent");
        // The child lets one case reach the host through its parent, without touching the host's
        // own object.
        var host = parent.CreateChild("child").AddComponent<Host>();
        var routine = host.StartRoutine(Counting("a", 100));
        _driver.Step(2);
        switch (how)
        {
            case "deactivate": host.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": _world.Destroy(host.GameObject); break;
            case "stop one": host.StopRoutine(routine); break;
            case "stop all": host.StopAllRoutines(); break;
        }
        // The stop must take effect at once: the log is measured before the next frame, so a
        // single late resume would change the count.
        var countAtStop = _log.Count;
        _driver.Step(5);
        Assert.Equal(countAtStop, _log.Count);
        Assert.False(routine.IsRunning);
        if (how.StartsWith("deactivate", StringComparison.Ordinal))
        {
            // Reactivation does not revive a stopped routine.
            parent.SetActive(true);
            host.GameObject.SetActive(true);
            _driver.Step(2);
            Assert.Equal(countAtStop, _log.Count);
        }
    }

    [Fact]
    public void Stopping_disposes_the_iterators_so_finally_blocks_run()
    {
        var cleaned = 0;
        IEnumerator Inner()
        {
            try { while (true) yield return null; }
            finally { cleaned++; }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { cleaned++; }
        }
        var routine = _host.StartRoutine(Outer());
        _driver.Step(2);
        // Both iterators are suspended inside their try blocks here, and disposing a suspended
        // iterator runs its finally; a count below 2 would mean that one was left undisposed.
        routine.Stop();
        Assert.Equal(2, cleaned);
    }

    [Fact]
    public void Nested_routines_run_to_completion_before_the_outer_one_resumes()
    {
        IEnumerator Outer()
        {
            _log.Add("outer-start");
            yield return Counting("inner", 2);
            _log.Add($"outer-after@{_world.Clock.FrameCount}");
            var other = _host.StartRoutine(Counting("other", 1));
            yield return other;
            _log.Add($"outer-end@{_world.Clock.FrameCount}");
        }
        _host.StartRoutine(Outer());
        _driver.Step(6);
        // A nested iterator hands back in the frame it ends, frame 2. A separately started routine
        // that ends in frame 3 lets its waiter go on one frame later, in frame 4.
        Assert.Equal(["outer-start", "inner0@0", "inner1@1", "inner-end@2", "outer-after@2", "other0@2", "other-end@3", "outer-end@4"], _log);
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        double? gameDone = null, realDone = null;
        IEnumerator Game() { yield return Wait.Seconds(1f); gameDone = _world.Clock.RealTime; }
        IEnumerator Real() { yield return Wait.RealSeconds(1f); realDone = _world.Clock.RealTime; }
        _world.Clock.TimeScale = 0.5f;
        _host.StartRoutine(Game());
        _host.StartRoutine(Real());
        // At half speed one game second takes two real ones, so 2.5 s leaves room for both waits.
        _driver.RunSeconds(2.5);
        Assert.Equal(1.0, realDone!.Value, 2);
        Assert.Equal(2.0, gameDone!.Value, 2);
    }

    [Fact]
    public void Until_while_and_end_of_frame_waits()
    {
        var flag = false;
        IEnumerator UntilFlag() { yield return Wait.Until(() => flag); _log.Add($"until@{_world.Clock.FrameCount}"); }
        IEnumerator WhileNotFlag() { yield return Wait.While(() => !flag); _log.Add($"while@{_world.Clock.FrameCount}"); }
        IEnumerator EndOfFrame() { yield return Wait.EndOfFrame; _log.Add($"eof@{_world.Clock.FrameCount}"); }
        _host.StartRoutine(UntilFlag());
        _host.StartRoutine(WhileNotFlag());
        _driver.Step(3);
        flag = true;
        _driver.Step(1);
        // Set after frame 4, so "late" is logged in frame 5 alone and shows that EndOfFrame
        // resumes after LateUpdate.
        _host.LateHook = () => _log.Add("late");
        _host.StartRoutine(EndOfFrame());
        _driver.Step(1);
        Assert.Equal(["until@4", "while@4", "late", "eof@5"], _log);
    }

    [Fact]
    public void A_throwing_routine_is_stopped_and_reported()
    {
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken"); }
        var routine = _host.StartRoutine(Bad());
        // The throw comes in the first frame; it must not escape Step, and the second frame must
        // not count it again.
        _driver.Step(2);
        Assert.False(routine.IsRunning);
        Assert.Equal(1, _world.ExceptionCount);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused()
    {
        var host = _world.CreateObject("off", active: false).AddComponent<Host>();
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Counting("x", 1)));
    }

    private sealed class Host : Component
    {
        public Action? LateHook { get; set; }
        protected internal override void LateUpdate() => LateHook?.Invoke();
    }
}
