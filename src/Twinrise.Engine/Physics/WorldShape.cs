using System.Numerics;

namespace Twinrise.Engine.Physics;

/// <summary>
/// A collider's shape in world space, in the one form every query understands: a convex core (a point,
/// a segment or a counter-clockwise polygon) grown by a radius. A circle is a point with a radius, a
/// capsule a segment with a radius, boxes and polygons have radius 0.
/// </summary>
internal sealed class WorldShape
{
    private const float DegenerateLengthSq = 1e-12f;

    public Vector2[] Vertices = new Vector2[4];

    /// <summary>Outward unit normal of the edge from vertex i to vertex i + 1 (a segment has its two sides).</summary>
    public Vector2[] Normals = new Vector2[4];

    public int Count;
    public float Radius;
    public Bounds2D Bounds;

    /// <summary>Edges of the core: none for a point, the two sides of a segment, one per polygon side.</summary>
    public int EdgeCount => Count == 1 ? 0 : Count;

    public Vector2 EdgeEnd(int edge) => Vertices[edge + 1 == Count ? 0 : edge + 1];

    public void SetCircle(Vector2 center, float radius)
    {
        Count = 1;
        Vertices[0] = center;
        Radius = MathF.Max(0f, radius);
        Finish();
    }

    public void SetCapsule(Vector2 a, Vector2 b, float radius)
    {
        Radius = MathF.Max(0f, radius);
        if (Vector2.DistanceSquared(a, b) <= DegenerateLengthSq)
        {
            Count = 1;
            Vertices[0] = (a + b) * 0.5f;
        }
        else
        {
            Count = 2;
            Vertices[0] = a;
            Vertices[1] = b;
        }
        Finish();
    }

    /// <summary>Sets a convex polygon given in either winding; a flat one becomes a segment.</summary>
    public void SetPolygon(ReadOnlySpan<Vector2> points)
    {
        Radius = 0f;
        EnsureCapacity(points.Length);
        Count = 0;
        foreach (var point in points)
        {
            if (Count > 0 && Vector2.DistanceSquared(Vertices[Count - 1], point) <= DegenerateLengthSq) continue;
            Vertices[Count++] = point;
        }
        while (Count > 1 && Vector2.DistanceSquared(Vertices[Count - 1], Vertices[0]) <= DegenerateLengthSq) Count--;

        if (Count >= 3)
        {
            var area = SignedDoubleArea();
            if (MathF.Abs(area) <= DegenerateLengthSq * 4f) CollapseToSegment();
            else if (area < 0f) Array.Reverse(Vertices, 0, Count);
        }
        if (Count == 0) Vertices[Count++] = Vector2.Zero;
        Finish();
    }

    private float SignedDoubleArea()
    {
        var area = 0f;
        for (var i = 0; i < Count; i++)
        {
            var a = Vertices[i];
            var b = Vertices[i + 1 == Count ? 0 : i + 1];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area;
    }

    private void CollapseToSegment()
    {
        var (first, second, best) = (0, 0, -1f);
        for (var i = 0; i < Count; i++)
        {
            for (var j = i + 1; j < Count; j++)
            {
                var d = Vector2.DistanceSquared(Vertices[i], Vertices[j]);
                if (d > best) (first, second, best) = (i, j, d);
            }
        }

        (Vertices[0], Vertices[1]) = (Vertices[first], Vertices[second]);
        Count = 2;
    }

    private void EnsureCapacity(int count)
    {
        if (Vertices.Length >= count) return;
        Vertices = new Vector2[count];
        Normals = new Vector2[count];
    }

    private void Finish()
    {
        var min = Vertices[0];
        var max = Vertices[0];
        for (var i = 1; i < Count; i++)
        {
            min = Vector2.Min(min, Vertices[i]);
            max = Vector2.Max(max, Vertices[i]);
        }
        Bounds = new Bounds2D(min - new Vector2(Radius), max + new Vector2(Radius));
        for (var i = 0; i < EdgeCount; i++)
        {
            var edge = EdgeEnd(i) - Vertices[i];
            Normals[i] = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
        }
    }
}
