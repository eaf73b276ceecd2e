using System.Numerics;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Physics;

/// <summary>
/// A 2D shape that follows its object's world position (x, y), rotation about the view axis and scale.
/// It takes part in the queries of its world's <see cref="Physics2D"/> while it is enabled on an active
/// object; its layer is its object's <see cref="GameObject.Layer"/>. A trigger collider is reported to
/// <see cref="ITriggerListener2D"/> components when other colliders start, keep and stop touching it.
/// </summary>
public abstract class Collider2D : Component
{
    private readonly Action _poseChanged;
    private Vector2 _offset;
    private bool _isTrigger;
    private Physics2D? _physics;

    private protected Collider2D() => _poseChanged = MarkShapeDirty;

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; MarkShapeDirty(); }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _physics?.TriggerFlagChanged(this);
        }
    }

    /// <summary>The layers a trigger reacts to; colliders on other layers never enter it.</summary>
    public int TriggerLayers { get; set; } = LayerMask.Everything;

    public int Layer => GameObject.Layer;

    /// <summary>Whether the collider is in its world's queries right now.</summary>
    public bool IsRegistered => Proxy >= 0;

    /// <summary>The world-space box around the shape as it is now.</summary>
    public Bounds2D Bounds
    {
        get { RefreshShapeNow(); return Shape.Bounds; }
    }

    /// <summary>Whether the point lies on or inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        RefreshShapeNow();
        return ShapeGeometry.Contains(Shape, point);
    }

    internal WorldShape Shape { get; } = new();
    internal int Proxy { get; set; } = -1;
    internal int Serial { get; set; }
    internal bool IsQueuedForSync { get; set; }

    /// <summary>A trigger's broad-phase candidates from its last trigger step.</summary>
    internal TriggerCandidates? CachedCandidates { get; set; }

    /// <summary>Writes the shape in world space from the object's transform and the collider's settings.</summary>
    private protected abstract void BuildShape(WorldShape shape);

    internal void RebuildShape() => BuildShape(Shape);

    /// <summary>Call from a shape setting's setter: the broad phase picks the change up before the next query.</summary>
    private protected void MarkShapeDirty() => _physics?.QueueSync(this);

    protected internal sealed override void OnEnable()
    {
        _physics = Physics2D.Of(World);
        Transform.WorldPoseChanged += _poseChanged;
        _physics.Register(this);
    }

    protected internal sealed override void OnDisable()
    {
        Transform.WorldPoseChanged -= _poseChanged;
        _physics?.Unregister(this);
    }

    private void RefreshShapeNow()
    {
        if (_physics is not null && IsRegistered) _physics.SyncPending();
        else BuildShape(Shape);
    }

    /// <summary>World-space scale factors of the object, without sign (a mirrored shape is the same shape).</summary>
    private protected Vector2 AbsoluteScale()
    {
        var scale = Transform.LossyScale;
        return new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }

    private protected Vector2 WorldPoint(Vector2 local) => Transform.TransformPoint(local);
}
