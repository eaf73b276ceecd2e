using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Diagnostics;

namespace Twinrise.Engine.Animation;

/// <summary>
/// Runs an animation state machine on its object. Parameters are set by name or by <see cref="AnimatorHash"/> id;
/// each frame after the per-frame hooks every layer advances its state's time, takes at most one transition (any-state
/// transitions first, then the state's own, in authored order) and writes its clip's values onto the object tree.
/// A state left restores what its clip changed and the next clip does not animate. Asking for a parameter that does
/// not exist is reported in debug builds and ignored. A disabled animator keeps its state and resumes where it was.
/// </summary>
public sealed partial class Animator : Component, IAnimated
{
    private RuntimeAnimatorController? _controller;
    private LayerRuntime[] _layers = [];
    private float[] _values = [];
    private Dictionary<int, int> _parameterIndex = [];
    private readonly Dictionary<AnimationClip, BoundClip> _bound = [];
    private readonly List<IAnimationEventReceiver> _receivers = [];
    private readonly List<AnimationEvent> _passedEvents = [];
    private bool _bindingsStale = true;
    private AnimationSystem? _system;

    /// <summary>The controller or override to run; setting one starts every layer in its default state.</summary>
    public RuntimeAnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Reset();
        }
    }

    private string? _pendingControllerName;

    /// <summary>
    /// Sets the controller by name from the world's <see cref="AnimationLibrary"/> service. A name set before the
    /// animator is on an object (a template being read or built) is looked up when it wakes.
    /// </summary>
    public string? ControllerName
    {
        get => _controller?.Definition.Name ?? _pendingControllerName;
        set
        {
            if (!IsAttached)
            {
                _pendingControllerName = value;
                return;
            }
            _pendingControllerName = null;
            Controller = value is null ? null : World.Services.Get<AnimationLibrary>().GetController(value);
        }
    }

    protected internal override void Awake()
    {
        if (_pendingControllerName is not null) ControllerName = _pendingControllerName;
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance on real time instead of game time.</summary>
    public bool UsesUnscaledTime { get; set; }

    public int LayerCount => _layers.Length;

    /// <summary>Raised for every clip event reached, after the object's <see cref="IAnimationEventReceiver"/>s.</summary>
    public event Action<Animator, AnimationEvent>? EventRaised;

    int ISlotted.Slot { get; set; } = -1;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length)
        {
            if (_controller is not null) DebugLog.Warning($"Animator of '{Name}': there is no layer {layer}.");
            return new AnimatorStateInfo("", "", 0f, 0f, 0f, false);
        }
        var runtime = _layers[layer];
        var speed = EffectiveSpeed(runtime);
        var clipLength = runtime.ClipLength;
        var length = speed == 0f ? clipLength : clipLength / MathF.Abs(speed);
        return new AnimatorStateInfo(runtime.State.Name, runtime.Layer.Name, length, runtime.NormalizedTime, speed, runtime.Loop);
    }

    /// <summary>Jumps to a state of a layer at once, at a share of its clip.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if ((uint)layer >= (uint)_layers.Length)
        {
            DebugLog.Warning($"Animator of '{Name}': cannot play '{stateName}' on missing layer {layer}.");
            return;
        }
        var runtime = _layers[layer];
        if (!runtime.States.TryGetValue(stateName, out var state))
        {
            DebugLog.Warning($"Animator of '{Name}': layer '{runtime.Layer.Name}' has no state '{stateName}'.");
            return;
        }
        Enter(runtime, state);
        runtime.Time = normalizedTime * runtime.ClipLength;
        runtime.PreviousTime = runtime.Time;
    }

    /// <summary>Finds the tree's objects again (after parts were added or renamed) and restarts the default states.</summary>
    public void Rebind()
    {
        Reset();
        _bound.Clear();
        _bindingsStale = true;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now; the frame system calls this once per frame.</summary>
    public void Advance(float deltaTime)
    {
        if (_controller is null) return;
        if (_bindingsStale) BindStates();
        for (var i = 0; i < _layers.Length; i++) AdvanceLayer(_layers[i], deltaTime);
    }

    protected internal override void OnEnable() => (_system ??= AnimationSystem.Of(World)).Add(this);
    protected internal override void OnDisable() => _system?.Remove(this);

    public override string ToString() => $"Animator({(GameObject is { } o ? o.Name : "?")}, {_controller?.Definition.Name ?? "no controller"})";

    private void Reset()
    {
        foreach (var runtime in _layers) runtime.Bound?.RestoreDefaults(null);
        _layers = [];
        _values = [];
        _parameterIndex = [];
        if (_controller is null) return;
        var definition = _controller.Definition;
        _values = new float[definition.Parameters.Count];
        _parameterIndex = new Dictionary<int, int>(definition.Parameters.Count);
        for (var i = 0; i < definition.Parameters.Count; i++)
        {
            var parameter = definition.Parameters[i];
            _parameterIndex[parameter.Hash] = i;
            _values[i] = parameter.Type == AnimatorParameterType.Trigger ? 0f : parameter.Default;
        }
        _layers = new LayerRuntime[definition.Layers.Count];
        for (var i = 0; i < _layers.Length; i++)
        {
            var layer = definition.Layers[i];
            var runtime = new LayerRuntime(layer);
            _layers[i] = runtime;
            Enter(runtime, runtime.States[layer.DefaultState]);
        }
        _bindingsStale = true;
    }

    private void BindStates()
    {
        _bindingsStale = false;
        foreach (var runtime in _layers) runtime.Bound = BindingFor(runtime.Clip);
    }

    private BoundClip? BindingFor(AnimationClip? clip)
    {
        if (clip is null || _bindingsStale) return null;
        if (!_bound.TryGetValue(clip, out var bound))
        {
            bound = BoundClip.Bind(clip, Transform, ToString());
            _bound.Add(clip, bound);
        }
        return bound;
    }

    private void Enter(LayerRuntime runtime, AnimatorState state)
    {
        var clip = _controller!.Resolve(state.Clip);
        var bound = BindingFor(clip);
        runtime.Bound?.RestoreDefaults(bound);
        runtime.State = state;
        runtime.Clip = clip;
        runtime.Bound = bound;
        runtime.Time = 0f;
        runtime.PreviousTime = 0f;
    }

    private float EffectiveSpeed(LayerRuntime runtime)
    {
        var speed = runtime.State.Speed * Speed;
        if (runtime.State.SpeedParameter is { } parameter) speed *= GetFloat(parameter);
        return speed;
    }

    private void AdvanceLayer(LayerRuntime runtime, float deltaTime)
    {
        runtime.PreviousTime = runtime.Time;
        runtime.Time += deltaTime * EffectiveSpeed(runtime);
        FireEvents(runtime);
        if (TryTransition(runtime, out var next)) Enter(runtime, next);
        runtime.Bound?.Apply(runtime.ClipTime);
    }

    private sealed class LayerRuntime
    {
        public LayerRuntime(AnimatorLayer layer)
        {
            Layer = layer;
            States = layer.States.ToDictionary(s => s.Name, StringComparer.Ordinal);
            State = States[layer.DefaultState];
        }

        public AnimatorLayer Layer { get; }
        public Dictionary<string, AnimatorState> States { get; }
        public AnimatorState State { get; set; }
        public AnimationClip? Clip { get; set; }
        public BoundClip? Bound { get; set; }
        public float Time { get; set; }
        public float PreviousTime { get; set; }

        public float ClipLength => Clip?.Length ?? State.Length;
        public bool Loop => Clip?.Loop ?? false;

        /// <summary>Play-throughs so far; a state of no length has played through at once.</summary>
        public float NormalizedTime => ClipLength > 0f ? Time / ClipLength : 1f;

        /// <summary>Where in the clip the state is: wrapped when looping, held at the end otherwise.</summary>
        public float ClipTime
        {
            get
            {
                var length = ClipLength;
                if (length <= 0f) return 0f;
                if (!Loop) return Math.Clamp(Time, 0f, length);
                var wrapped = Time % length;
                return wrapped < 0f ? wrapped + length : wrapped;
            }
        }
    }
}
