using System.Numerics;

namespace Twinrise.Engine.Physics;

/// <summary>
/// Exact geometry of the queries on <see cref="WorldShape"/>s. A circle cast is a ray cast against the
/// shape grown by the cast radius: its boundary is made of the core's edges pushed out along their normals
/// and circles around the core's vertices, and the first of those the ray enters is the contact.
/// </summary>
internal static class ShapeGeometry
{
    /// <summary>Gaps up to this size (world units) count as touching, so grazing contacts survive rounding.</summary>
    public const float ContactSlop = 1e-5f;

    /// <summary>
    /// Distance from <paramref name="point"/> to the shape's core (0 on or inside it), the nearest core
    /// point, and the direction from the core towards the point. When the point lies on or inside the
    /// core the direction is the outward normal of the nearest side, or <paramref name="fallback"/> for a
    /// point core or a point on a segment core (turned to the segment's side it faces).
    /// </summary>
    public static float CoreDistance(WorldShape shape, Vector2 point, Vector2 fallback, out Vector2 closest, out Vector2 normal)
    {
        var v = shape.Vertices;
        if (shape.Count == 1)
        {
            closest = v[0];
            return Direction(point, closest, fallback, out normal);
        }
        if (shape.Count == 2)
        {
            closest = ClosestOnSegment(v[0], v[1], point);
            var side = Vector2.Dot(fallback, shape.Normals[0]) >= 0f ? shape.Normals[0] : shape.Normals[1];
            return Direction(point, closest, side, out normal);
        }

        // A polygon: the side whose line lies farthest out decides inside or out.
        var bestSide = 0;
        var bestSeparation = float.NegativeInfinity;
        for (var i = 0; i < shape.Count; i++)
        {
            var separation = Vector2.Dot(shape.Normals[i], point - v[i]);
            if (separation > bestSeparation) (bestSeparation, bestSide) = (separation, i);
        }
        if (bestSeparation <= 0f)
        {
            normal = shape.Normals[bestSide];
            closest = point - normal * bestSeparation;
            return 0f;
        }

        var bestDistanceSq = float.PositiveInfinity;
        closest = v[0];
        for (var i = 0; i < shape.Count; i++)
        {
            if (Vector2.Dot(shape.Normals[i], point - v[i]) < 0f) continue;
            var candidate = ClosestOnSegment(v[i], shape.EdgeEnd(i), point);
            var distanceSq = Vector2.DistanceSquared(candidate, point);
            if (distanceSq < bestDistanceSq) (bestDistanceSq, closest) = (distanceSq, candidate);
        }
        return Direction(point, closest, shape.Normals[bestSide], out normal);
    }

    /// <summary>
    /// Casts a circle of <paramref name="radius"/> from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> over <paramref name="distance"/>. A circle that already touches the
    /// shape hits at distance 0 with the normal pointing from the shape towards the circle's centre
    /// (see <see cref="CoreDistance"/>; a cast without direction falls back to up).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static bool CastCircle(WorldShape shape, Vector2 origin, float radius, Vector2 direction, float distance,
        out float hitDistance, out Vector2 normal, out Vector2 point)
    {
        var reach = shape.Radius + radius;
        var fallback = direction == Vector2.Zero ? Vector2.UnitY : -direction;
        var gap = CoreDistance(shape, origin, fallback, out var closest, out normal);
        if (gap <= reach + ContactSlop)
        {
            hitDistance = 0f;
            point = closest + normal * shape.Radius;
            return true;
        }
        point = default;
        hitDistance = float.PositiveInfinity;
        if (distance <= 0f || direction == Vector2.Zero) return false;

        var v = shape.Vertices;
        for (var i = 0; i < shape.EdgeCount; i++)
        {
            var n = shape.Normals[i];
            var approach = -Vector2.Dot(direction, n);
            if (approach <= 0f) continue;
            var height = Vector2.Dot(n, origin - v[i]) - reach;
            if (height < 0f) continue;
            var t = height / approach;
            if (t > distance || t >= hitDistance) continue;
            var center = origin + direction * t;
            var edge = shape.EdgeEnd(i) - v[i];
            var along = Vector2.Dot(center - v[i], edge);
            if (along < 0f || along > edge.LengthSquared()) continue;
            hitDistance = t;
            normal = n;
        }

        for (var i = 0; i < shape.Count; i++)
        {
            var t = RayCircleEntry(origin - v[i], direction, reach);
            if (t > distance || t >= hitDistance) continue;
            hitDistance = t;
            var outward = origin + direction * t - v[i];
            normal = outward.LengthSquared() > 0f ? Vector2.Normalize(outward) : -direction;
        }

        if (float.IsPositiveInfinity(hitDistance)) return false;
        point = origin + direction * hitDistance - normal * radius;
        return true;
    }

    /// <summary>Whether the two shapes touch (their cores are within the sum of their radii).</summary>
    public static bool Overlaps(WorldShape a, WorldShape b)
    {
        var reach = a.Radius + b.Radius + ContactSlop;
        if (!a.Bounds.Expanded(ContactSlop).Overlaps(b.Bounds)) return false;
        if (CoresIntersect(a, b)) return true;
        return CoreGap(a, b) <= reach;
    }

    /// <summary>Whether a point lies on or inside the shape.</summary>
    public static bool Contains(WorldShape shape, Vector2 point) =>
        CoreDistance(shape, point, Vector2.UnitY, out _, out _) <= shape.Radius + ContactSlop;

    private static bool CoresIntersect(WorldShape a, WorldShape b)
    {
        if (a.Count >= 3 && CoreDistance(a, b.Vertices[0], Vector2.UnitY, out _, out _) == 0f) return true;
        if (b.Count >= 3 && CoreDistance(b, a.Vertices[0], Vector2.UnitY, out _, out _) == 0f) return true;
        if (a.Count < 2 || b.Count < 2) return false;
        for (var i = 0; i < SideCount(a); i++)
        {
            for (var j = 0; j < SideCount(b); j++)
                if (SegmentsCross(a.Vertices[i], a.EdgeEnd(i), b.Vertices[j], b.EdgeEnd(j))) return true;
        }

        return false;
    }

    /// <summary>Least distance between two disjoint cores: it is always reached at a vertex of one of them.</summary>
    private static float CoreGap(WorldShape a, WorldShape b)
    {
        var gap = float.PositiveInfinity;
        for (var i = 0; i < a.Count; i++) gap = MathF.Min(gap, CoreDistance(b, a.Vertices[i], Vector2.UnitY, out _, out _));
        for (var i = 0; i < b.Count; i++) gap = MathF.Min(gap, CoreDistance(a, b.Vertices[i], Vector2.UnitY, out _, out _));
        return gap;
    }

    /// <summary>Distinct sides of a core: a segment's two edges are the same line.</summary>
    private static int SideCount(WorldShape shape) => shape.Count == 2 ? 1 : shape.EdgeCount;

    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var ab = b - a;
        var cd = d - c;
        var denominator = Cross(ab, cd);
        if (denominator == 0f) return false; // parallel: touching is found by the vertex distances
        var s = Cross(c - a, cd) / denominator;
        var u = Cross(c - a, ab) / denominator;
        return s is >= 0f and <= 1f && u is >= 0f and <= 1f;
    }

    /// <summary>
    /// Entry distance of a ray into a circle of <paramref name="radius"/> centred at the origin, with the
    /// ray starting at <paramref name="offset"/> outside it; +infinity when it misses or moves away.
    /// </summary>
    private static float RayCircleEntry(Vector2 offset, Vector2 direction, float radius)
    {
        var along = Vector2.Dot(offset, direction);
        if (along > 0f) return float.PositiveInfinity;
        // The perpendicular part is computed directly: b*b - c would cancel badly for far-away starts.
        var perpendicular = offset - direction * along;
        var perpendicularSq = perpendicular.LengthSquared();
        var radiusSq = radius * radius;
        if (perpendicularSq > radiusSq)
        {
            var grazing = radius + ContactSlop;
            if (perpendicularSq > grazing * grazing) return float.PositiveInfinity;
            perpendicularSq = radiusSq;
        }
        return MathF.Max(0f, -along - MathF.Sqrt(radiusSq - perpendicularSq));
    }

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 point)
    {
        var ab = b - a;
        var lengthSq = ab.LengthSquared();
        var t = lengthSq > 0f ? Math.Clamp(Vector2.Dot(point - a, ab) / lengthSq, 0f, 1f) : 0f;
        return a + ab * t;
    }

    /// <summary>Unit direction from <paramref name="from"/> to <paramref name="point"/>, and their distance.</summary>
    private static float Direction(Vector2 point, Vector2 from, Vector2 fallback, out Vector2 normal)
    {
        var offset = point - from;
        var length = offset.Length();
        // Below rounding noise of the coordinates the direction means nothing: the point sits on the core.
        var noise = 1e-6f * (1f + MathF.Max(MathF.Abs(point.X), MathF.Abs(point.Y)));
        if (length > noise)
        {
            normal = offset / length;
            return length;
        }
        normal = fallback;
        return 0f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
