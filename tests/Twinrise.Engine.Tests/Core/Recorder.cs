/*
 * Provides components for the lifecycle tests: Recorder turns each hook it overrides into a
 * "Label.Hook" entry and can run an extra action in Awake and Update, while Idle overrides
 * nothing. Sharing one journal between recorders gives the order of calls across objects.
 */
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
internal class Recorder : Component
{
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "R";
    /// <summary>
    /// Must be in place before Awake runs: set it in the configure callback, or after adding only
    /// while a batch or an inactive object delays Awake.
    /// </summary>
    public Action<Recorder>? OnAwakeDo { get; set; }
    public Action<Recorder>? OnUpdateDo { get; set; }

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    /// <summary>
    /// The note comes first, so entries caused by the action follow it, and it remains if the
    /// action throws.
    /// </summary>
    protected internal override void Awake() { Note("Awake"); OnAwakeDo?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
}

/// <summary>A component with no per-frame hooks at all.</summary>
internal sealed class Idle : Component;
