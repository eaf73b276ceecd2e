using System.Numerics;

namespace Twinrise.Engine.Core;

/// <summary>
/// Position, rotation about the view axis (degrees, counter-clockwise) and scale of an object,
/// relative to its parent. World values are cached and recomputed only after a change above them.
/// </summary>
public sealed partial class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    private bool _worldDirty = true;
    private Matrix3x2 _world;
    private float _worldZ;
    private float _worldScaleZ;
    private float _worldRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root => Parent is null ? this : Parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation about the view axis relative to the parent, in degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_world.Translation, _worldZ); }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about the view axis, in degrees.</summary>
    public float Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale, exact unless a rotated parent is scaled unevenly (then it is the closest axis-aligned scale).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            var rad = _worldRotation * Numerics.GameMath.Deg2Rad;
            var (sin, cos) = MathF.SinCos(rad);
            // Project the world axes back onto the rotated frame to recover signed scale.
            var sx = _world.M11 * cos + _world.M12 * sin;
            var sy = -_world.M21 * sin + _world.M22 * cos;
            return new Vector3(sx, sy, _worldScaleZ);
        }
    }

    /// <summary>The object's right direction in world space (unit length).</summary>
    public Vector2 Right
    {
        get { var (s, c) = MathF.SinCos(Rotation * Numerics.GameMath.Deg2Rad); return new Vector2(c, s); }
    }

    /// <summary>The object's up direction in world space (unit length).</summary>
    public Vector2 Up
    {
        get { var (s, c) = MathF.SinCos(Rotation * Numerics.GameMath.Deg2Rad); return new Vector2(-s, c); }
    }

    /// <summary>The local-to-world matrix of the plane (the view axis is handled separately).</summary>
    public Matrix3x2 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var xy = Vector2.Transform(new Vector2(local.X, local.Y), _world);
        return new Vector3(xy, _worldZ + local.Z * _worldScaleZ);
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        Refresh();
        return Vector2.Transform(local, _world);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        Matrix3x2.Invert(_world, out var inverse);
        var xy = Vector2.Transform(new Vector2(world.X, world.Y), inverse);
        var z = _worldScaleZ == 0f ? 0f : (world.Z - _worldZ) / _worldScaleZ;
        return new Vector3(xy, z);
    }

    /// <summary>Rotates and scales a vector into world space, ignoring position.</summary>
    public Vector2 TransformVector(Vector2 local)
    {
        Refresh();
        return Vector2.TransformNormal(local, _world);
    }

    public Vector2 InverseTransformVector(Vector2 world)
    {
        Refresh();
        Matrix3x2.Invert(_world, out var inverse);
        return Vector2.TransformNormal(world, inverse);
    }

    public void SetPositionAndRotation(Vector3 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// Raised when the world pose goes from up to date to changed, at most once until it is read again.
    /// Engine caches (collision shapes) use it to refresh only what moved.
    /// </summary>
    internal event Action? WorldPoseChanged;

    private void MarkDirty()
    {
        // A dirty transform always has dirty descendants: a refresh walks up through every ancestor first.
        if (_worldDirty) return;
        _worldDirty = true;
        WorldPoseChanged?.Invoke();
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_localRotation * Numerics.GameMath.Deg2Rad)
                    * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
        if (Parent is null)
        {
            _world = local;
            _worldZ = _localPosition.Z;
            _worldScaleZ = _localScale.Z;
            _worldRotation = _localRotation;
        }
        else
        {
            Parent.Refresh();
            _world = local * Parent._world;
            _worldZ = Parent._worldZ + _localPosition.Z * Parent._worldScaleZ;
            _worldScaleZ = Parent._worldScaleZ * _localScale.Z;
            _worldRotation = Parent._worldRotation + _localRotation;
        }
        _worldDirty = false;
    }
}
