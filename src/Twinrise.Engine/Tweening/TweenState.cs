using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tweening;

/// <summary>
/// One tween's settings and progress. Instances are pooled by <see cref="TweenSystem"/>; a
/// <see cref="Tween"/> handle names one use of an instance by its generation (odd while running, even
/// once it ended), so a handle kept after its tween ended can never touch the next use.
/// </summary>
internal sealed partial class TweenState
{
    private const double EndTolerance = 1e-6;

    // ----- identity -----
    public int Generation;
    /// <summary>Bit u % 64 set when use u completed (rather than being killed): answers stale handles.</summary>
    private ulong _completedUses;

    public bool IsRunning => (Generation & 1) == 1;

    // ----- settings -----
    public TweenKind Kind;
    public Ease Ease;
    public float Duration;
    public float Delay;
    public int Loops = 1;
    public LoopType LoopType;
    public bool RealTime;
    public bool Paused;
    public Transform? Transform;
    public IColorTarget? ColorTarget;
    public ISpriteVisual? SpriteTarget;
    public GameObject? LinkedObject;
    public Component? LinkedComponent;
    public Func<float>? FloatGetter;
    public Action<float>? FloatSetter;
    public Func<Vector3>? VectorGetter;
    public Action<Vector3>? VectorSetter;
    public Func<Color>? ColorGetter;
    public Action<Color>? ColorSetter;
    public Vector4 EndValue;
    public Vector3 Punch;
    public int Vibrato;
    public float Elasticity;
    public Action? CompleteCallback;
    public Action? KillCallback;

    // ----- progress -----
    public Vector4 StartValue;
    public bool Started;
    public double Time;
    public float LastElapsed;
    public long CreatedFrame;

    /// <summary>Seconds played after the delay, up to the full length of all loops.</summary>
    public float Elapsed => (float)Math.Clamp(Time - Delay, 0.0, TotalDuration);

    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    public bool CompletedUse(int generation)
    {
        var use = generation >> 1;
        var current = Generation >> 1;
        if (current - use >= 64) return false; // too old to remember
        return (_completedUses & (1UL << (use & 63))) != 0;
    }

    public void Begin(TweenKind kind, float duration, Ease ease, long frame)
    {
        Generation++;
        _completedUses &= ~(1UL << ((Generation >> 1) & 63));
        Kind = kind;
        Duration = MathF.Max(0f, duration);
        Ease = ease;
        CreatedFrame = frame;
    }

    /// <summary>Ends this use: records how it ended, runs its callbacks and forgets every reference.</summary>
    public void End(bool completed, World world)
    {
        if (!IsRunning) return;
        if (completed)
        {
            _completedUses |= 1UL << ((Generation >> 1) & 63);
            if (Loops > 0) Time = Delay + TotalDuration;
        }
        LastElapsed = Elapsed;
        Generation++;
        var complete = completed ? CompleteCallback : null;
        var kill = KillCallback;
        Reset();
        Invoke(complete, world, "tween completion");
        Invoke(kill, world, "tween kill");
    }

    /// <summary>Advances by one frame's time; returns false when the tween has finished.</summary>
    public bool Advance(float deltaTime, World world)
    {
        if (!IsTargetAlive())
        {
            End(completed: false, world);
            return false;
        }
        if (Paused) return true;
        Time += deltaTime;
        if (Time < Delay) return true;
        var played = Time - Delay;
        if (played + EndTolerance >= TotalDuration)
        {
            Complete(world);
            return false;
        }
        ApplyAt(played);
        return true;
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete(World world)
    {
        if (!IsRunning) return;
        if (IsTargetAlive())
        {
            EnsureStarted();
            ApplyProgress(EndProgress());
        }
        End(completed: true, world);
    }

    private void ApplyAt(double played)
    {
        EnsureStarted();
        if (Duration <= 0f)
        {
            ApplyProgress(1f);
            return;
        }
        var loop = Math.Floor(played / Duration);
        var within = (float)((played - loop * Duration) / Duration);
        var backwards = LoopType == LoopType.Yoyo && ((long)loop & 1) == 1;
        ApplyProgress(backwards ? 1f - within : within);
    }

    /// <summary>Where the last loop leaves the value: at the end, or back at the start after an even yoyo.</summary>
    private float EndProgress() => LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;

    private bool IsTargetAlive() =>
        (LinkedObject is null || LinkedObject.IsAlive()) && (LinkedComponent is null || LinkedComponent.IsAlive());

    private void EnsureStarted()
    {
        if (Started) return;
        Started = true;
        CaptureStart();
    }

    private static void Invoke(Action? callback, World world, string where)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception exception) { world.ReportException(exception, null, where); }
    }

    private void Reset()
    {
        Transform = null;
        ColorTarget = null;
        SpriteTarget = null;
        LinkedObject = null;
        LinkedComponent = null;
        FloatGetter = null;
        FloatSetter = null;
        VectorGetter = null;
        VectorSetter = null;
        ColorGetter = null;
        ColorSetter = null;
        CompleteCallback = null;
        KillCallback = null;
        Started = false;
        Paused = false;
        RealTime = false;
        Time = 0;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
    }
}
