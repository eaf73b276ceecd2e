using System.Runtime.InteropServices;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Physics;

public sealed partial class Physics2D
{
    private enum ContactPhase { Enter, Stay, Exit }

    private struct TriggerPair
    {
        public Collider2D A;
        public Collider2D B;
        public int Frame;
    }

    private readonly record struct TriggerEvent(ContactPhase Phase, Collider2D A, Collider2D B);

    private readonly TriggerStep _triggerStep;
    private readonly List<Collider2D> _triggers = [];
    private readonly Dictionary<long, TriggerPair> _pairs = [];
    private readonly List<long> _endedPairs = [];
    private readonly List<TriggerEvent> _events = [];
    private int _triggerFrame;

    /// <summary>Trigger pairs touching as of the last trigger step.</summary>
    public int TriggerContactCount => _pairs.Count;

    private void AddTrigger(Collider2D collider)
    {
        if (collider.CachedCandidates is { } cached) cached.Valid = false;
        if (!_triggers.Contains(collider)) _triggers.Add(collider);
    }

    private void RemoveTrigger(Collider2D collider)
    {
        if (collider.CachedCandidates is { } cached) cached.Valid = false;
        _triggers.Remove(collider);
    }

    /// <summary>A leaf with this fat box joined, left or moved in the broad phase: the triggers whose candidates it touches look again.</summary>
    private void BroadPhaseChanged(in Bounds2D fatBox)
    {
        for (var i = 0; i < _triggers.Count; i++)
        {
            var cached = _triggers[i].CachedCandidates;
            if (cached is { Valid: true } && cached.Box.Overlaps(fatBox)) cached.Valid = false;
        }
    }

    /// <summary>
    /// Finds every touching trigger pair, then tells the listeners. Detection runs first and delivery after,
    /// so listeners may move, enable, disable or destroy colliders without disturbing this frame's report.
    /// </summary>
    private void StepTriggers()
    {
        SyncPending();
        _triggerFrame++;
        _events.Clear();
        for (var i = 0; i < _triggers.Count; i++) FindContacts(_triggers[i]);

        _endedPairs.Clear();
        foreach (var (key, pair) in _pairs)
            if (pair.Frame != _triggerFrame) _endedPairs.Add(key);
        _endedPairs.Sort();
        foreach (var key in _endedPairs)
        {
            _pairs.Remove(key, out var pair);
            _events.Add(new TriggerEvent(ContactPhase.Exit, pair.A, pair.B));
        }

        foreach (var e in _events)
        {
            Deliver(e.Phase, e.A, e.B);
            Deliver(e.Phase, e.B, e.A);
        }
    }

    private void FindContacts(Collider2D trigger)
    {
        var box = trigger.Shape.Bounds.Expanded(ShapeGeometry.ContactSlop);
        var cached = trigger.CachedCandidates ??= new TriggerCandidates();
        if (!cached.Valid || cached.Box != box)
        {
            cached.Colliders.Clear();
            _tree.Query(box, cached.Colliders);
            // Report in joining order so a frame's events never depend on the tree's shape.
            cached.Colliders.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
            cached.Box = box;
            cached.Valid = true;
        }
        foreach (var other in cached.Colliders)
        {
            if (other == trigger || other.GameObject == trigger.GameObject) continue;
            if ((trigger.TriggerLayers & (1 << other.GameObject.Layer)) == 0) continue;
            if (!ShapeGeometry.Overlaps(trigger.Shape, other.Shape)) continue;

            var (a, b) = trigger.Serial < other.Serial ? (trigger, other) : (other, trigger);
            var key = ((long)a.Serial << 32) | (uint)b.Serial;
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var existed);
            if (existed && pair.Frame == _triggerFrame) continue; // two triggers find each other twice
            pair.A = a;
            pair.B = b;
            pair.Frame = _triggerFrame;
            _events.Add(new TriggerEvent(existed ? ContactPhase.Stay : ContactPhase.Enter, a, b));
        }
    }

    private void Deliver(ContactPhase phase, Collider2D own, Collider2D other)
    {
        var owner = own.GameObject;
        if (!owner.IsAlive()) return;
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerListener2D listener || !components[i].IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter: listener.OnTriggerEnter(other); break;
                    case ContactPhase.Stay: listener.OnTriggerStay(other); break;
                    default: listener.OnTriggerExit(other); break;
                }
            }
            catch (Exception exception)
            {
                World.ReportException(exception, components[i], "trigger " + phase);
            }
        }
    }

    /// <summary>Runs the trigger step after the per-frame hooks, where scripted moves of this frame are done.</summary>
    [RunsAfter(typeof(Tweening.TweenSystem))]
    [RunsAfter(typeof(Animation.AnimationSystem))]
    internal sealed class TriggerStep(Physics2D physics) : IFrameSystem
    {
        public void Tick(World world, FrameStage stage) => physics.StepTriggers();
    }
}

/// <summary>
/// The broad-phase candidates of one trigger as its last tree query found them (in joining order). They hold while
/// the trigger's box is the same and no leaf touching it joined, left or moved, so a resting trigger among resting
/// colliders skips the walk of the tree; the filters and the shape overlaps are still tested every step.
/// </summary>
internal sealed class TriggerCandidates
{
    public Bounds2D Box;
    public bool Valid;
    public readonly List<Collider2D> Colliders = new(4);
}
