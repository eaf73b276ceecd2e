using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tweening;

/// <summary>
/// The running tweens of one <see cref="World"/>, advanced once per frame right after the per-frame hooks.
/// A tween first moves in the frame after the one that created it, so a tween of d seconds lands d seconds
/// after it was made. Tween objects are pooled: once warm, starting, running and ending tweens allocate
/// nothing (the callbacks a caller passes are the caller's).
/// </summary>
// A tween and an animator that key the same value: the animator, later, wins.
[RunsBefore(typeof(Animation.AnimationSystem))]
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<TweenState> _running = [];
    private readonly Stack<TweenState> _pool = new();

    private TweenSystem(World world)
    {
        World = world;
        world.AddSystem(FrameStage.AfterUpdate, this);
    }

    /// <summary>The tween system of <paramref name="world"/>, created on first use.</summary>
    public static TweenSystem Of(World world)
    {
        var system = world.Services.TryGet<TweenSystem>();
        if (system is not null) return system;
        system = new TweenSystem(world);
        world.Services.Register(system);
        return system;
    }

    public World World { get; }

    /// <summary>The easing every new tween starts with (punches excepted, whose wave is their shape).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens that have not ended yet, paused and waiting ones included.</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var state in _running) if (state.IsRunning) count++;
            return count;
        }
    }

    /// <summary>Tweens any float through a getter and a setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var state = Begin(TweenKind.Float, duration, new Vector4(to, 0f, 0f, 0f));
        state.FloatGetter = getter;
        state.FloatSetter = setter;
        return new Tween(state, this);
    }

    /// <summary>Tweens any vector through a getter and a setter.</summary>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var state = Begin(TweenKind.Vector, duration, new Vector4(to, 0f));
        state.VectorGetter = getter;
        state.VectorSetter = setter;
        return new Tween(state, this);
    }

    /// <summary>Tweens any colour through a getter and a setter.</summary>
    public Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var state = Begin(TweenKind.Color, duration, new Vector4(to.R, to.G, to.B, to.A));
        state.ColorGetter = getter;
        state.ColorSetter = setter;
        return new Tween(state, this);
    }

    /// <summary>Ends every tween bound to the object (its transform's tweens and any bound with <see cref="Tween.BindTo"/>).</summary>
    /// <returns>How many tweens ended.</returns>
    public int Kill(GameObject target, bool complete = false)
    {
        var count = 0;
        // Tweens started by the callbacks of the ended ones are new and stay.
        var existing = _running.Count;
        for (var i = 0; i < existing; i++)
        {
            var state = _running[i];
            if (!state.IsRunning || (state.LinkedObject != target && state.LinkedComponent?.GameObject != target)) continue;
            Finish(state, complete);
            count++;
        }
        return count;
    }

    /// <summary>Ends every running tween.</summary>
    public void KillAll(bool complete = false)
    {
        var existing = _running.Count;
        for (var i = 0; i < existing; i++)
            if (_running[i].IsRunning) Finish(_running[i], complete);
    }

    internal TweenState Begin(TweenKind kind, float duration, Vector4 end)
    {
        var state = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        state.Begin(kind, duration, DefaultEase, World.Clock.FrameCount);
        state.EndValue = end;
        _running.Add(state);
        return state;
    }

    internal void Finish(TweenState state, bool complete)
    {
        if (complete) state.Complete(World);
        else state.End(completed: false, World);
    }

    void IFrameSystem.Tick(World world, FrameStage stage)
    {
        var frame = world.Clock.FrameCount;
        var gameDelta = world.Clock.DeltaTime;
        var realDelta = world.Clock.UnscaledDeltaTime;
        // Tweens started by callbacks during this loop land at the end and wait for the next frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var state = _running[i];
            if (!state.IsRunning || state.CreatedFrame == frame) continue;
            try
            {
                state.Advance(state.RealTime ? realDelta : gameDelta, world);
            }
            catch (Exception exception)
            {
                // A getter or setter that throws would throw every frame: the tween ends here.
                world.ReportException(exception, null, "tween");
                state.End(completed: false, world);
            }
        }
        ReleaseEnded();
    }

    /// <summary>Returns ended tweens to the pool, keeping the others in the order they started.</summary>
    private void ReleaseEnded()
    {
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var state = _running[i];
            if (state.IsRunning) _running[kept++] = state;
            else _pool.Push(state);
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }
}
