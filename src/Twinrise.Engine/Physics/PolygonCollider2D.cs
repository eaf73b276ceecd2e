using System.Numerics;

namespace Twinrise.Engine.Physics;

/// <summary>
/// A convex polygon of points in the object's local space. Points that do not form a convex outline are
/// replaced by their convex hull, so the shape is always the smallest convex polygon around them.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private Vector2[] _world = new Vector2[4];

    /// <summary>The polygon's corners, counter-clockwise, after taking the convex hull.</summary>
    public ReadOnlySpan<Vector2> Points => _points;

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) throw new ArgumentException("A polygon needs at least one point.", nameof(points));
        _points = ConvexHull.Of(points);
        if (_world.Length < _points.Length) _world = new Vector2[_points.Length];
        MarkShapeDirty();
    }

    private protected override void BuildShape(WorldShape shape)
    {
        var matrix = Transform.LocalToWorld;
        for (var i = 0; i < _points.Length; i++) _world[i] = Vector2.Transform(_points[i] + Offset, matrix);
        shape.SetPolygon(_world.AsSpan(0, _points.Length));
    }
}
