using System.Numerics;

namespace Twinrise.Desktop.Rendering;

/// <summary>Outlines and strips for the shapes the draw list fills with triangles; pure maths, no drawing.</summary>
public static class Geometry
{
    /// <summary>Segments for a full circle of the given radius in window pixels: smooth at any size, cheap when small.</summary>
    public static int CircleSegments(float pixelRadius) => Math.Clamp((int)MathF.Ceiling(MathF.Tau * pixelRadius / 4f), 12, 160);

    /// <summary>
    /// Writes the outline of a rectangle of <paramref name="size"/> centred on the origin with rounded corners of
    /// <paramref name="radius"/> (clamped to half the shorter side), counter-clockwise from the right edge.
    /// </summary>
    public static int RoundedRect(Span<Vector2> points, Vector2 size, float radius, int segmentsPerCorner)
    {
        var half = size / 2f;
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        if (radius <= 0f || segmentsPerCorner < 1)
        {
            points[0] = new(half.X, -half.Y);
            points[1] = new(half.X, half.Y);
            points[2] = new(-half.X, half.Y);
            points[3] = new(-half.X, -half.Y);
            return 4;
        }
        var count = 0;
        ReadOnlySpan<Vector2> centres =
        [
            new(half.X - radius, half.Y - radius), new(-half.X + radius, half.Y - radius),
            new(-half.X + radius, -half.Y + radius), new(half.X - radius, -half.Y + radius),
        ];
        for (var corner = 0; corner < 4; corner++)
        {
            var start = corner * MathF.PI / 2f;
            for (var i = 0; i <= segmentsPerCorner; i++)
            {
                var angle = start + i * (MathF.PI / 2f) / segmentsPerCorner;
                points[count++] = centres[corner] + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            }
        }
        return count;
    }

    public static int RoundedRectPointCount(int segmentsPerCorner) => segmentsPerCorner < 1 ? 4 : 4 * (segmentsPerCorner + 1);

    /// <summary>Corner segments for a corner radius in window pixels.</summary>
    public static int CornerSegments(float pixelRadius) => pixelRadius <= 0.5f ? 0 : Math.Clamp((int)MathF.Ceiling(pixelRadius / 3f), 2, 24);

    /// <summary>
    /// Writes a strip (pairs of left and right vertices) that thickens a polyline to <paramref name="width"/>, with
    /// mitred joins that are bevelled beyond <paramref name="miterLimit"/> half-widths; a closed line repeats its start.
    /// Returns the vertex count: 2 per point, plus 2 when closed.
    /// </summary>
    public static int ThickLine(ReadOnlySpan<Vector2> points, float width, bool closed, Span<Vector2> strip, float miterLimit = 4f)
    {
        var n = points.Length;
        if (n < 2) return 0;
        var half = width / 2f;
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var hasPrev = closed || i > 0;
            var hasNext = closed || i < n - 1;
            var prev = points[(i - 1 + n) % n];
            var next = points[(i + 1) % n];
            var current = points[i];
            var dirIn = hasPrev ? Direction(prev, current) : Direction(current, next);
            var dirOut = hasNext ? Direction(current, next) : dirIn;
            var normalIn = Perpendicular(dirIn);
            var normalOut = Perpendicular(dirOut);
            var miter = normalIn + normalOut;
            var length = miter.Length();
            Vector2 offset;
            if (length < 1e-4f)
            {
                offset = normalOut * half;
            }
            else
            {
                miter /= length;
                var cos = Vector2.Dot(miter, normalOut);
                var scale = cos > 1f / miterLimit ? half / cos : half * miterLimit;
                offset = miter * scale;
            }
            strip[count++] = current + offset;
            strip[count++] = current - offset;
        }
        if (closed)
        {
            strip[count++] = strip[0];
            strip[count++] = strip[1];
        }
        return count;
    }

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var length = d.Length();
        return length > 1e-6f ? d / length : Vector2.UnitX;
    }

    private static Vector2 Perpendicular(Vector2 direction) => new(-direction.Y, direction.X);
}
