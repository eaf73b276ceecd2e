using System.Numerics;

namespace Twinrise.Engine.Physics;

public sealed partial class Physics2D
{
    private readonly WorldShape _queryShape = new();
    private readonly Vector2[] _queryCorners = new Vector2[4];
    private readonly Collider2D[] _single = new Collider2D[1];

    /// <summary>
    /// Moves a circle from <paramref name="origin"/> along <paramref name="direction"/> over
    /// <paramref name="distance"/> and writes every collider it touches, each once at its first contact,
    /// nearest first (equal distances in the order the colliders joined), into <paramref name="results"/>.
    /// When the buffer is too small the nearest hits are kept. A circle that already touches or overlaps a
    /// collider at the start hits it at distance 0, with the normal pointing from the collider's nearest
    /// surface point to the circle's centre; when the centre lies inside a box or polygon the normal is that
    /// of the nearest side, and when it sits exactly on a circle's centre or a capsule's spine, it points
    /// back against the cast (up for a cast without direction). A cast without length or direction is an
    /// overlap test with those distance-0 hits. Contacts closer than 0.00001 units count as touching.
    /// </summary>
    /// <returns>The number of hits written.</returns>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public int CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, Span<CastHit2D> results,
        int layerMask = LayerMask.Everything, TriggerQuery triggers = TriggerQuery.UseDefault)
    {
        if (results.IsEmpty) return 0;
        SyncPending();
        radius = MathF.Max(0f, radius);
        var length = direction.Length();
        if (!(distance > 0f) || !(length > 0f)) // also catches NaN
        {
            direction = Vector2.Zero;
            distance = 0f;
        }
        else
        {
            direction /= length;
        }

        _candidates.Clear();
        var reach = radius + ShapeGeometry.ContactSlop;
        _tree.QuerySegment(origin, direction, distance, reach, _candidates);
        var inverse = Bounds2D.InverseDirection(direction);
        var count = 0;
        foreach (var collider in _candidates)
        {
            if (!Accepts(collider, layerMask, triggers)) continue;
            // The tree holds loose boxes; the shape's own box turns most near misses away cheaply.
            if (!collider.Shape.Bounds.SegmentTouches(origin, inverse, distance, reach)) continue;
            if (!ShapeGeometry.CastCircle(collider.Shape, origin, radius, direction, distance, out var t, out var normal, out var point)) continue;
            var fraction = distance > 0f && !float.IsPositiveInfinity(distance) ? t / distance : 0f;
            var hit = new CastHit2D(point, normal, t, fraction, origin + direction * t, collider);
            count = InsertByDistance(results, count, hit);
        }
        return count;
    }

    /// <summary>A cast of a point: <see cref="CircleCast"/> with radius 0.</summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, Span<CastHit2D> results,
        int layerMask = LayerMask.Everything, TriggerQuery triggers = TriggerQuery.UseDefault) =>
        CircleCast(origin, 0f, direction, distance, results, layerMask, triggers);

    /// <summary>The colliders that touch the circle, in the order they joined.</summary>
    public int OverlapCircle(Vector2 center, float radius, Span<Collider2D> results,
        int layerMask = LayerMask.Everything, TriggerQuery triggers = TriggerQuery.UseDefault)
    {
        _queryShape.SetCircle(center, radius);
        return Overlap(_queryShape, results, layerMask, triggers);
    }

    /// <summary>The colliders that contain the point, in the order they joined.</summary>
    public int OverlapPoint(Vector2 point, Span<Collider2D> results,
        int layerMask = LayerMask.Everything, TriggerQuery triggers = TriggerQuery.UseDefault) =>
        OverlapCircle(point, 0f, results, layerMask, triggers);

    /// <summary>The colliders that touch a box of <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angle, Span<Collider2D> results,
        int layerMask = LayerMask.Everything, TriggerQuery triggers = TriggerQuery.UseDefault)
    {
        var (sin, cos) = MathF.SinCos(angle * Numerics.GameMath.Deg2Rad);
        var right = new Vector2(cos, sin) * (size.X * 0.5f);
        var up = new Vector2(-sin, cos) * (size.Y * 0.5f);
        _queryCorners[0] = center - right - up;
        _queryCorners[1] = center + right - up;
        _queryCorners[2] = center + right + up;
        _queryCorners[3] = center - right + up;
        _queryShape.SetPolygon(_queryCorners);
        return Overlap(_queryShape, results, layerMask, triggers);
    }

    /// <summary>The first collider (in joining order) that contains the point, or none.</summary>
    public Collider2D? FirstAtPoint(Vector2 point, int layerMask = LayerMask.Everything, TriggerQuery triggers = TriggerQuery.UseDefault)
    {
        var found = OverlapPoint(point, _single, layerMask, triggers) > 0 ? _single[0] : null;
        _single[0] = null!;
        return found;
    }

    private int Overlap(WorldShape shape, Span<Collider2D> results, int layerMask, TriggerQuery triggers)
    {
        if (results.IsEmpty) return 0;
        SyncPending();
        _candidates.Clear();
        _tree.Query(shape.Bounds.Expanded(ShapeGeometry.ContactSlop), _candidates);
        var count = 0;
        foreach (var collider in _candidates)
        {
            if (!Accepts(collider, layerMask, triggers) || !ShapeGeometry.Overlaps(shape, collider.Shape)) continue;
            count = InsertBySerial(results, count, collider);
        }
        return count;
    }

    private static int InsertByDistance(Span<CastHit2D> results, int count, in CastHit2D hit) =>
        SortedBuffer.Insert<CastHit2D, NearestFirst>(results, count, hit);

    private static int InsertBySerial(Span<Collider2D> results, int count, Collider2D collider) =>
        SortedBuffer.Insert<Collider2D, JoinedFirst>(results, count, collider);

    private readonly struct NearestFirst : SortedBuffer.IOrder<CastHit2D>
    {
        public static bool Before(in CastHit2D a, in CastHit2D b) =>
            a.Distance < b.Distance || (a.Distance == b.Distance && a.Collider.Serial < b.Collider.Serial);
    }

    private readonly struct JoinedFirst : SortedBuffer.IOrder<Collider2D>
    {
        public static bool Before(in Collider2D a, in Collider2D b) => a.Serial < b.Serial;
    }
}
