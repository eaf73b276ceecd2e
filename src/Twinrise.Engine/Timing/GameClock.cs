namespace Twinrise.Engine.Timing;

/// <summary>
/// The frame clock. Game code reads time only from here (and dates from the world's <see cref="TimeProvider"/>, <c>World.WallClock</c>), so a
/// test or a simulation decides how fast time passes.
/// </summary>
public sealed class GameClock
{
    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, unaffected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames stepped so far; 0 before the first frame, 1 during the first.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Scale of game time against real time. The match never changes it (pause is a phase).</summary>
    public float TimeScale { get; set; } = 1f;

    internal void Advance(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        Time += DeltaTime;
        RealTime += realDelta;
        FrameCount++;
    }
}
