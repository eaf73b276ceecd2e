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
    /// Whether the segment from <paramref name="origin"/> along a unit direction over
    /// <paramref name="distance"/> touches this box grown by <paramref name="margin"/> (slab test).
    /// <paramref name="inverseDirection"/> comes from <see cref="InverseDirection"/>.
    /// </summary>
    internal bool SegmentTouches(Vector2 origin, Vector2 inverseDirection, float distance, float margin)
    {
        var grow = new Vector2(margin);
        var t1 = (Min - grow - origin) * inverseDirection;
        var t2 = (Max + grow - origin) * inverseDirection;
        var near = Vector2.Min(t1, t2);
        var far = Vector2.Max(t1, t2);
        return MathF.Max(MathF.Max(near.X, near.Y), 0f) <= MathF.Min(MathF.Min(far.X, far.Y), distance);
    }

    /// <summary>
    /// Per-axis inverse of a direction for <see cref="SegmentTouches"/>. An axis without motion gets a huge
    /// finite factor instead of infinity, so the test needs no branches and never meets 0 x infinity.
    /// </summary>
    internal static Vector2 InverseDirection(Vector2 direction) => new(Inverse(direction.X), Inverse(direction.Y));

    private static float Inverse(float value) => MathF.Abs(value) < 1e-20f ? (value < 0f ? -1e30f : 1e30f) : 1f / value;
}
