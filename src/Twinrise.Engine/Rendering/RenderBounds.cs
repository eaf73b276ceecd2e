using System.Numerics;

namespace Twinrise.Engine.Rendering;

/// <summary>An axis-aligned world rectangle around what a renderer draws, used for culling.</summary>
public readonly record struct RenderBounds(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;

    public bool Overlaps(in RenderBounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y;

    public RenderBounds Expanded(float margin) => new(Min - new Vector2(margin), Max + new Vector2(margin));

    public RenderBounds Encapsulate(Vector2 point) => new(Vector2.Min(Min, point), Vector2.Max(Max, point));

    public static RenderBounds FromPoint(Vector2 point) => new(point, point);

    /// <summary>The bounds of a local rectangle from <paramref name="localMin"/> to <paramref name="localMax"/> placed by a matrix.</summary>
    public static RenderBounds OfQuad(in Matrix3x2 world, Vector2 localMin, Vector2 localMax)
    {
        var a = Vector2.Transform(localMin, world);
        var b = Vector2.Transform(new Vector2(localMax.X, localMin.Y), world);
        var c = Vector2.Transform(localMax, world);
        var d = Vector2.Transform(new Vector2(localMin.X, localMax.Y), world);
        return new RenderBounds(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
