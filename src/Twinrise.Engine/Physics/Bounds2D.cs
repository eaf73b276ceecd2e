using System.Numerics;

namespace Twinrise.Engine.Physics;

/// <summary>An axis-aligned rectangle in world units.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;

    /// <summary>Half the perimeter: the cost measure of the broad phase's tree.</summary>
    internal float HalfPerimeter => Max.X - Min.X + (Max.Y - Min.Y);

    public static Bounds2D FromCenter(Vector2 center, Vector2 halfExtents) => new(center - halfExtents, center + halfExtents);

    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    public bool Contains(in Bounds2D other) =>
        other.Min.X >= Min.X && other.Min.Y >= Min.Y && other.Max.X <= Max.X && other.Max.Y <= Max.Y;

    public bool Overlaps(in Bounds2D other) =>
        other.Min.X <= Max.X && other.Max.X >= Min.X && other.Min.Y <= Max.Y && other.Max.Y >= Min.Y;

    public Bounds2D Expanded(float margin) => new(Min - new Vector2(margin), Max + new Vector2(margin));

    public static Bounds2D Union(in Bounds2D a, in Bounds2D b) => new(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    /// <summary>
    /// Whether the segment from <paramref name="origin"/> along the unit <paramref name="direction"/> over
    /// <paramref name="distance"/> touches this box grown by <paramref name="margin"/> (slab test).
    /// </summary>
    internal bool SegmentTouches(Vector2 origin, Vector2 inverseDirection, float distance, float margin)
    {
        var min = Min - new Vector2(margin);
        var max = Max + new Vector2(margin);
        var enter = 0f;
        var exit = distance;
        if (!Slab(origin.X, inverseDirection.X, min.X, max.X, ref enter, ref exit)) return false;
        return Slab(origin.Y, inverseDirection.Y, min.Y, max.Y, ref enter, ref exit);
    }

    private static bool Slab(float origin, float inverse, float min, float max, ref float enter, ref float exit)
    {
        if (float.IsInfinity(inverse)) return origin >= min && origin <= max;
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) enter = t1;
        if (t2 < exit) exit = t2;
        return enter <= exit;
    }
}
