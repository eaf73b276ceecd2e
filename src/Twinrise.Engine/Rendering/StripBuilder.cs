using System.Numerics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Rendering;

/// <summary>Turns a polyline with a width and colour per point into triangle-strip vertices (two per point).</summary>
internal static class StripBuilder
{
    /// <summary>
    /// Fills <paramref name="vertices"/> (at least 2 × points) and returns how many it wrote. Joins use the averaged
    /// direction of the two segments, so corners keep their width roughly without spikes.
    /// </summary>
    public static int Build(ReadOnlySpan<Vector2> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors,
                            ReadOnlySpan<float> us, Span<StripVertex> vertices)
    {
        var n = points.Length;
        if (n < 2) return 0;
        for (var i = 0; i < n; i++)
        {
            var previous = points[i > 0 ? i - 1 : i];
            var next = points[i < n - 1 ? i + 1 : i];
            var direction = next - previous;
            var length = direction.Length();
            var normal = length > 1e-6f ? new Vector2(-direction.Y, direction.X) / length : Vector2.UnitY;
            var half = normal * (widths[i] * 0.5f);
            vertices[2 * i] = new StripVertex(points[i] + half, colors[i], us[i], 0f);
            vertices[2 * i + 1] = new StripVertex(points[i] - half, colors[i], us[i], 1f);
        }
        return 2 * n;
    }

    public static RenderBounds BoundsOf(ReadOnlySpan<Vector2> points, float margin)
    {
        var bounds = RenderBounds.FromPoint(points[0]);
        for (var i = 1; i < points.Length; i++) bounds = bounds.Encapsulate(points[i]);
        return bounds.Expanded(margin);
    }
}
