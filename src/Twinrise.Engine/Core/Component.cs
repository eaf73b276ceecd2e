using System.Collections;
using Twinrise.Engine.Routines;

namespace Twinrise.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the lifecycle hooks you need; the world calls
/// only the per-frame hooks a type actually overrides, so an idle component costs nothing per frame.
/// </summary>
public abstract partial class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    private List<Routine>? _routines;

    /// <summary>Whether the component sits on an object yet (templates set fields before attaching).</summary>
    public bool IsAttached => _gameObject is not null;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;

    /// <summary>A disabled component gets no per-frame calls, but its routines run on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAwake || IsDestroyed) return;
            if (value) DispatchEnable();
            else DispatchDisable();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsEnableDispatched;

    public bool IsDestroyed { get; private set; }

    internal bool IsAwake { get; private set; }
    internal bool IsStarted { get; set; }
    internal bool IsEnableDispatched { get; private set; }
    internal bool IsStartQueued { get; set; }
    internal int UpdateSlot { get; set; } = -1;
    internal int LateUpdateSlot { get; set; } = -1;

    /// <summary>Called once, after the whole instantiated tree exists, when the object is first active.</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }

    /// <summary>Called before the first <see cref="Update"/>, on the frame after the component was enabled.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // ----- routines -----

    /// <summary>Starts a routine. Its first step runs now; later steps run once per frame, after the per-frame hooks.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot be started on {GetType().Name} of '{Name}': its object is inactive or destroyed.");
        var routine = new Routine(this, steps);
        (_routines ??= []).Add(routine);
        World.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        // Stopping removes a routine from the list; walk it from the end.
        for (var i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count) _routines[i].Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    // ----- lifecycle plumbing -----

    internal void Attach(GameObject owner)
    {
        if (_gameObject is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_gameObject.Name}'.");
        _gameObject = owner;
    }

    internal void RunAwakeAndEnable()
    {
        if (IsDestroyed) return;
        if (!IsAwake)
        {
            IsAwake = true;
            World.Invoke(this, static c => c.Awake(), nameof(Awake));
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (_enabled && !IsEnableDispatched) DispatchEnable();
    }

    internal void OnHierarchyDeactivated()
    {
        if (IsEnableDispatched) DispatchDisable();
        StopAllRoutines();
    }

    private void DispatchEnable()
    {
        if (!GameObject.ActiveInHierarchy || IsEnableDispatched) return;
        IsEnableDispatched = true;
        World.Lifecycle.Register(this);
        World.Invoke(this, static c => c.OnEnable(), nameof(OnEnable));
    }

    private void DispatchDisable()
    {
        if (!IsEnableDispatched) return;
        IsEnableDispatched = false;
        World.Lifecycle.Unregister(this);
        World.Invoke(this, static c => c.OnDisable(), nameof(OnDisable));
    }

    /// <summary>Runs the destruction hooks; called by the world at the end of the frame.</summary>
    internal void RunDestroy()
    {
        if (IsDestroyed) return;
        OnHierarchyDeactivated();
        if (IsAwake) World.Invoke(this, static c => c.OnDestroy(), nameof(OnDestroy));
        IsDestroyed = true;
    }

    public override string ToString() => _gameObject is null ? GetType().Name : $"{GetType().Name}({_gameObject.Name})";
}
