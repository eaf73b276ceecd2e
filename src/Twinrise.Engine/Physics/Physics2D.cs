using Twinrise.Engine.Core;

namespace Twinrise.Engine.Physics;

/// <summary>
/// The collision world of one <see cref="World"/>: the enabled colliders in a broad-phase tree, the shape
/// queries (casts and overlaps) and the trigger step. Get it with <see cref="Of"/>; colliders join it by
/// themselves when enabled. A collider whose transform or settings changed is refreshed lazily, right
/// before the next query, so a query always sees the poses of this very moment.
/// </summary>
public sealed partial class Physics2D
{
    /// <summary>Broad-phase boxes are this much larger than their shapes, so small moves cost nothing.</summary>
    private const float BroadPhaseMargin = 0.1f;

    private readonly AabbTree<Collider2D> _tree = new(BroadPhaseMargin);
    private readonly List<Collider2D> _pendingSync = [];
    private readonly List<Collider2D> _candidates = new(64);
    private int _nextSerial;

    private Physics2D(World world)
    {
        World = world;
        _triggerStep = new TriggerStep(this);
        world.AddSystem(FrameStage.AfterUpdate, _triggerStep);
    }

    /// <summary>The collision world of <paramref name="world"/>, created on first use.</summary>
    public static Physics2D Of(World world)
    {
        var physics = world.Services.TryGet<Physics2D>();
        if (physics is not null) return physics;
        physics = new Physics2D(world);
        world.Services.Register(physics);
        return physics;
    }

    public World World { get; }

    /// <summary>Whether queries see trigger colliders unless they say otherwise. On by default.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders that take part in queries now.</summary>
    public int ColliderCount => _tree.Count;

    internal int BroadPhaseHeight => _tree.Height;

    internal void Register(Collider2D collider)
    {
        if (collider.IsRegistered) return;
        if (collider.Serial == 0) collider.Serial = ++_nextSerial;
        collider.RebuildShape();
        collider.Proxy = _tree.Add(collider.Shape.Bounds, collider);
        BroadPhaseChanged(_tree.FatBox(collider.Proxy));
        if (collider.IsTrigger) AddTrigger(collider);
    }

    internal void Unregister(Collider2D collider)
    {
        if (!collider.IsRegistered) return;
        BroadPhaseChanged(_tree.FatBox(collider.Proxy));
        _tree.Remove(collider.Proxy);
        collider.Proxy = -1;
        if (collider.IsTrigger) RemoveTrigger(collider);
    }

    internal void QueueSync(Collider2D collider)
    {
        if (collider.IsQueuedForSync || !collider.IsRegistered) return;
        collider.IsQueuedForSync = true;
        _pendingSync.Add(collider);
    }

    /// <summary>Brings the shapes and broad-phase boxes of every changed collider up to date.</summary>
    internal void SyncPending()
    {
        // Index loop: reading a transform never queues more work, but stay safe if it ever does.
        for (var i = 0; i < _pendingSync.Count; i++)
        {
            var collider = _pendingSync[i];
            collider.IsQueuedForSync = false;
            if (!collider.IsRegistered) continue;
            collider.RebuildShape();
            var before = _tree.FatBox(collider.Proxy);
            if (!_tree.Move(collider.Proxy, collider.Shape.Bounds)) continue;
            BroadPhaseChanged(before);
            BroadPhaseChanged(_tree.FatBox(collider.Proxy));
        }
        _pendingSync.Clear();
    }

    internal void TriggerFlagChanged(Collider2D collider)
    {
        if (!collider.IsRegistered) return;
        if (collider.IsTrigger) AddTrigger(collider);
        else RemoveTrigger(collider);
    }

    private bool Accepts(Collider2D collider, int layerMask, TriggerQuery triggers)
    {
        if ((layerMask & (1 << collider.GameObject.Layer)) == 0) return false;
        if (!collider.IsTrigger) return true;
        return triggers switch
        {
            TriggerQuery.Include => true,
            TriggerQuery.Ignore => false,
            _ => QueriesHitTriggers,
        };
    }
}
