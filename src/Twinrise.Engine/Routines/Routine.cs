using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Routines;

/// <summary>
/// A resumable routine started on a component. Steps are C# iterators; yielding another iterator runs it
/// nested to completion, yielding a <see cref="Routine"/> waits for that routine to finish. Any other value
/// (a number, a string) is refused: the routine stops with an error instead of waiting a frame for it.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    public Component Owner { get; }

    /// <summary>True until the routine finished or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    public bool IsDone => !IsRunning;

    internal WaitKind Waiting { get; private set; }
    internal double WaitDeadline { get; private set; }
    internal Func<bool>? WaitCondition { get; private set; }
    internal Routine? WaitedRoutine { get; private set; }
    internal long LastStepFrame { get; set; } = -1;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        while (_stack.Count > 0)
            if (_stack.Pop() is IDisposable disposable) disposable.Dispose();
        WaitCondition = null;
        WaitedRoutine = null;
        Owner.ForgetRoutine(this);
    }

    /// <summary>Advances to the next wait. Returns false when the routine is over.</summary>
    internal bool Step(GameClock clock)
    {
        Waiting = WaitKind.NextFrame;
        WaitCondition = null;
        WaitedRoutine = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                Owner.World.ReportException(exception, Owner, "routine");
                Stop();
                return false;
            }
            if (!IsRunning) return false; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    Waiting = WaitKind.Routine;
                    WaitedRoutine = other;
                    return true;
                case WaitSeconds seconds:
                    Waiting = WaitKind.GameTime;
                    WaitDeadline = clock.Time + seconds.Seconds;
                    return true;
                case WaitRealSeconds real:
                    Waiting = WaitKind.RealTime;
                    WaitDeadline = clock.RealTime + real.Seconds;
                    return true;
                case WaitUntil until:
                    Waiting = WaitKind.Until;
                    WaitCondition = until.Condition;
                    return true;
                case WaitWhile whileWait:
                    Waiting = WaitKind.While;
                    WaitCondition = whileWait.Condition;
                    return true;
                case WaitEndOfFrame:
                    Waiting = WaitKind.EndOfFrame;
                    return true;
                default:
                    // A number or a string is a mistake (a wait meant in seconds, an unfinished wait): stop, say so.
                    Owner.World.ReportException(new InvalidOperationException(
                        $"A routine of {Owner} yielded {Describe(top.Current)}; routines yield null, a wait, an iterator or a routine."), Owner, "routine");
                    Stop();
                    return false;
            }
        }
        Finish();
        return false;
    }

    /// <summary>Whether the current wait is over at this point of the frame.</summary>
    internal bool IsWaitOver(GameClock clock)
    {
        switch (Waiting)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameTime: return clock.Time >= WaitDeadline - 1e-9;
            case WaitKind.RealTime: return clock.RealTime >= WaitDeadline - 1e-9;
            case WaitKind.Routine: return WaitedRoutine!.IsDone;
            case WaitKind.EndOfFrame: return false;
            case WaitKind.Until:
            case WaitKind.While:
                bool holds;
                try { holds = WaitCondition!(); }
                catch (Exception exception)
                {
                    Owner.World.ReportException(exception, Owner, "routine wait condition");
                    Stop();
                    return false;
                }
                return Waiting == WaitKind.Until ? holds : !holds;
            default: return false;
        }
    }

    private static string Describe(object value) => value is string text ? $"the text \"{text}\"" : $"{value} ({value.GetType().Name})";

    private void Finish()
    {
        IsRunning = false;
        Owner.ForgetRoutine(this);
    }
}

internal enum WaitKind { NextFrame, GameTime, RealTime, Until, While, EndOfFrame, Routine }
