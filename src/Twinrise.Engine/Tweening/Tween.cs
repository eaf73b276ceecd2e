using System.Collections;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Tweening;

/// <summary>
/// A handle on one tween. Settings return the handle so they chain:
/// <c>transform.TweenScale(0f, 0.5f).SetEase(Ease.InBack).OnComplete(Hide)</c>. A handle stays valid after
/// its tween ended (it then reads as inactive, and its settings do nothing); the default handle is no
/// tween at all.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? _state;
    private readonly TweenSystem? _system;
    private readonly int _generation;

    internal Tween(TweenState state, TweenSystem system)
    {
        _state = state;
        _system = system;
        _generation = state.Generation;
    }

    private TweenState? Live => _state is not null && _state.Generation == _generation ? _state : null;

    /// <summary>Not ended yet: waiting for its delay, playing or paused.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Reached its end, by itself or through <c>Kill(complete: true)</c>.</summary>
    public bool IsComplete => _state is not null && Live is null && _state.CompletedUse(_generation);

    public bool IsPlaying => Live is { Paused: false };

    /// <summary>
    /// Seconds played after the delay. After the end it keeps the final count (the whole length when
    /// completed) until the pooled tween object is used again; then it reads 0.
    /// </summary>
    public float Elapsed
    {
        get
        {
            if (Live is { } live) return live.Elapsed;
            return _state is not null && _state.Generation == _generation + 1 ? _state.LastElapsed : 0f;
        }
    }

    /// <summary>Length of one loop in seconds, while the tween runs.</summary>
    public float Duration => Live?.Duration ?? 0f;

    public Tween SetEase(Ease ease) => Set(static (s, v) => s.Ease = v, ease);

    /// <summary>Seconds to wait before the tween starts; the start value is read when the wait is over.</summary>
    public Tween SetDelay(float seconds) => Set(static (s, v) => s.Delay = MathF.Max(0f, v), seconds);

    /// <summary>Plays <paramref name="loops"/> times (-1 for ever) in the given way.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } live)
        {
            live.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            live.LoopType = type;
        }
        return this;
    }

    /// <summary>Runs on real time, unaffected by the game's time scale.</summary>
    public Tween SetRealTime(bool realTime = true) => Set(static (s, v) => s.RealTime = v, realTime);

    /// <summary>Dies (without completing) when the object is destroyed.</summary>
    public Tween BindTo(GameObject target) => Set(static (s, v) => s.LinkedObject = v, target);

    /// <summary>Dies (without completing) when the component is destroyed.</summary>
    public Tween BindTo(Component target) => Set(static (s, v) => s.LinkedComponent = v, target);

    /// <summary>Called once when the tween reaches its end (not when it is killed without completing).</summary>
    public Tween OnComplete(Action callback) => Set(static (s, v) => s.CompleteCallback += v, callback);

    /// <summary>Called once whenever the tween ends: completed, killed, or its target gone.</summary>
    public Tween OnKill(Action callback) => Set(static (s, v) => s.KillCallback += v, callback);

    public void Pause()
    {
        if (Live is { } live) live.Paused = true;
    }

    public void Play()
    {
        if (Live is { } live) live.Paused = false;
    }

    /// <summary>Ends the tween now; with <paramref name="complete"/> it first jumps to its end value and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } live) _system!.Finish(live, complete);
    }

    /// <summary>A routine step that waits until the tween has ended.</summary>
    public IEnumerator WaitForEnd()
    {
        while (IsActive) yield return null;
    }

    private Tween Set<T>(Action<TweenState, T> apply, T value)
    {
        if (Live is { } live) apply(live, value);
        return this;
    }

    public bool Equals(Tween other) => _state == other._state && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_state, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
