using Twinrise.Engine.Core;

namespace Twinrise.Engine.Routines;

/// <summary>Advances every running routine once per frame, and the end-of-frame waiters after the late hooks.</summary>
internal sealed class RoutineScheduler(World world)
{
    private readonly List<Routine> _running = new(256);

    public int RunningCount => _running.Count(r => r.IsRunning);

    public void Start(Routine routine)
    {
        routine.LastStepFrame = world.Clock.FrameCount;
        if (routine.Step(world.Clock)) _running.Add(routine);
    }

    /// <summary>The routine stage of the frame: resumes every routine whose wait is over.</summary>
    public void Advance() => Resume(endOfFrame: false);

    /// <summary>Resumes routines that wait for the end of the frame.</summary>
    public void AdvanceEndOfFrame() => Resume(endOfFrame: true);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Resume(bool endOfFrame)
    {
        var clock = world.Clock;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _running[i];
            if (!routine.IsRunning) continue;
            var atEnd = routine.Waiting == WaitKind.EndOfFrame;
            if (atEnd != endOfFrame) continue;
            // A routine started or resumed earlier this frame waits for the next one.
            if (!endOfFrame && routine.LastStepFrame == clock.FrameCount) continue;
            if (!endOfFrame && !routine.IsWaitOver(clock)) continue;
            routine.LastStepFrame = clock.FrameCount;
            routine.Step(clock);
        }
        RemoveFinished();
    }

    private void RemoveFinished()
    {
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var routine = _running[read];
            if (routine.IsRunning) _running[write++] = routine;
        }
        if (write < _running.Count) _running.RemoveRange(write, _running.Count - write);
    }
}
