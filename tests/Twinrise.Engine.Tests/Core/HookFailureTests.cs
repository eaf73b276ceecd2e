/*
 * Runs components that throw from their frame hooks, or yield something a routine can't wait on,
 * and checks how the world counts, logs and contains the failure. The tests build objects through
 * `Add`, advance the world with the fixed-step driver, then compare component state, the world's
 * failure counts and the captured log lines. Objects carry a tag in their names, and `Lines` keeps
 * just the messages with that tag, so objects must be created with it for their log lines to be
 * seen.
 */
using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Tests.Core;

/// <summary>Game code that throws inside the frame: counted, logged without flooding, and switched off when it never stops.</summary>
public sealed class HookFailureTests
{
    private readonly World _world = new();
    private readonly FixedStepDriver _driver;
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// The letter and eight hex digits differ per test instance, so messages from tests running in
    /// parallel drop out of `Lines` and the exact line counts below hold.
    /// </summary>
    private readonly string _tag = "t" + Guid.NewGuid().ToString("N")[..8];

    public HookFailureTests() => _driver = new FixedStepDriver(_world);

    /// <summary>The lines logged about this test's objects (other tests log in parallel).</summary>
    private string[] Lines => [.. _log.Messages.Where(m => m.Contains(_tag, StringComparison.Ordinal))];

    private sealed class Faulty : Component
    {
        /// <summary>
        /// Receives the frame number and decides whether Update throws; the default fails in every
        /// frame.
        /// </summary>
        [Authored] public Func<long, bool> FailsInFrame = _ => true;
        [Authored] public bool LateFails;
        [Authored] public int Updates;

        protected internal override void Update()
        {
            // Counted before the throw, so failing calls are included and the total shows when the
            // calls stopped.
            Updates++;
            if (FailsInFrame(World.Clock.FrameCount)) throw new InvalidOperationException("broken update");
        }

        protected internal override void LateUpdate()
        {
            if (LateFails) throw new InvalidOperationException("broken late update");
        }
    }

    private Faulty Add(string name, Action<Faulty>? configure = null) =>
        _world.CreateObject($"{name} {_tag}").AddComponent<Faulty>(f => configure?.Invoke(f));

    [Fact]
    public void A_hook_that_throws_every_frame_is_logged_once_counted_and_disabled_with_one_error_after_a_second()
    {
        var faulty = Add("faulty");
        var healthy = Add("healthy", f => f.FailsInFrame = _ => false);

        // Thirty frames beyond the limit show that calls really stop: the faulty component stays
        // at 60 updates while the healthy one reaches 90.
        _driver.Step(FailureLog.FailingFramesBeforeDisable + 30);

        Assert.Equal(FailureLog.FailingFramesBeforeDisable, faulty.Updates);
        Assert.False(faulty.Enabled);
        Assert.Equal(FailureLog.FailingFramesBeforeDisable + 30, healthy.Updates);
        Assert.Equal(FailureLog.FailingFramesBeforeDisable, _world.ExceptionCount);
        Assert.Equal(FailureLog.FailingFramesBeforeDisable, _world.FailureCount(faulty, "Update"));
        var lines = Lines;
        // Sixty exceptions leave three lines: the first failure, a notice at the tenth, and the
        // disabling.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("Exception in", lines[0]);
        Assert.Contains("in Update:", lines[0]);
        Assert.Contains("broken update", lines[0]);
        Assert.Contains("has now thrown 10 times", lines[1]);
        Assert.Contains("was disabled: Update threw in 60 frames in a row (60 times in all", lines[2]);
    }

    /// <summary>
    /// The run of failures matters, not the total. With period 2, 300 frames give 150 failures but
    /// no two in a row, so the component stays enabled; with period 1, the 60th failure disables it
    /// and frame 61 adds none.
    /// </summary>
    [Theory]
    [InlineData(2, 300, 150, true)]   // every other frame: never 60 in a row
    [InlineData(1, 59, 59, true)]     // every frame, but not yet for a second
    [InlineData(1, 61, 60, false)]
    public void Only_an_unbroken_run_of_failing_frames_disables(int period, int frames, int failures, bool stillEnabled)
    {
        var faulty = Add("sometimes", f => f.FailsInFrame = frame => frame % period == 0);

        _driver.Step(frames);

        Assert.Equal(stillEnabled, faulty.Enabled);
        Assert.Equal(failures, _world.FailureCount(faulty, "Update"));
        Assert.Equal(stillEnabled ? 0 : 1, Lines.Count(l => l.Contains("was disabled")));
    }

    [Fact]
    public void Each_component_and_each_hook_has_its_own_first_line()
    {
        // This component fails in both hooks, which also shows that a throw in Update does not
        // keep LateUpdate from being called in the same frame.
        Add("first", f => f.LateFails = true);
        Add("second");

        _driver.Step(5);

        var firsts = Lines.Where(l => l.StartsWith("Exception in", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, firsts.Length);
        Assert.Single(firsts, l => l.Contains("first") && l.Contains("in Update:"));
        Assert.Single(firsts, l => l.Contains("first") && l.Contains("in LateUpdate:"));
        Assert.Single(firsts, l => l.Contains("second") && l.Contains("in Update:"));
        // Three failing hooks over 5 frames make 15 exceptions, though just three first lines were
        // logged.
        Assert.Equal(15, _world.ExceptionCount);
    }

    private sealed class Yielder : Component
    {
        [Authored] public object? Value;
        public List<string> Steps { get; } = [];

        public IEnumerator Run()
        {
            Steps.Add("before");
            yield return Value;
            Steps.Add("after");
        }
    }

    /// <summary>
    /// Pairs a yielded value with whether the routine goes on after it. Plain numbers are rejected
    /// too: 2 or 0.5f is not read as a number of frames or seconds.
    /// </summary>
    public static TheoryData<object?, bool> Yields => new()
    {
        { null, true },
        { 2, false },
        { 0.5f, false },
        { "wait", false },
        { DateTime.UnixEpoch, false },
    };

    [Theory]
    [MemberData(nameof(Yields))]
    public void A_routine_that_yields_an_unknown_value_is_stopped_with_an_error(object? value, bool resumes)
    {
        var yielder = _world.CreateObject($"yielder {_tag}").AddComponent<Yielder>(y => y.Value = value);
        var routine = yielder.StartRoutine(yielder.Run());

        _driver.Step(3);

        // "after" is recorded only if the routine was resumed. `IsDone` is true in both cases, so
        // the steps and the exception count tell a normal finish from a forced stop.
        Assert.Equal(resumes ? ["before", "after"] : ["before"], yielder.Steps);
        Assert.True(routine.IsDone);
        Assert.Equal(resumes ? 0 : 1, _world.ExceptionCount);
        if (!resumes) Assert.Contains(Lines, l => l.Contains("yielded") && l.Contains("routines yield null, a wait"));
    }
}
