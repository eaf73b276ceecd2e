/*
 * Turns a size and the inherited offset into four world-space corners, which the base class
 * requests through BuildShape when a queued change is synced or an unregistered collider is
 * queried.
 */
using System.Numerics;

namespace Twinrise.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> in the object's local space; it turns and stretches with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    private readonly Vector2[] _corners = new Vector2[4];

    public Vector2 Size
    {
        get => _size;
        set { _size = value; MarkShapeDirty(); }
    }

    private protected override void BuildShape(WorldShape shape)
    {
        var half = _size * 0.5f;
        var matrix = Transform.LocalToWorld;
        // Corners run around the outline, counter-clockwise in local space for positive sizes:
        // size (2, 1) without offset gives (-1, -0.5), (1, -0.5), (1, 0.5), (-1, 0.5).
        _corners[0] = Vector2.Transform(Offset + new Vector2(-half.X, -half.Y), matrix);
        _corners[1] = Vector2.Transform(Offset + new Vector2(half.X, -half.Y), matrix);
        _corners[2] = Vector2.Transform(Offset + new Vector2(half.X, half.Y), matrix);
        _corners[3] = Vector2.Transform(Offset + new Vector2(-half.X, half.Y), matrix);
        shape.SetPolygon(_corners);
    }
}
