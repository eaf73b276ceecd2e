/*
 * Sorts a copy of the points by X, then Y, and stacks the lower chain left to right, then the
 * upper chain back, popping points that make no left turn.
 */
using System.Numerics;

namespace Twinrise.Engine.Physics;

/// <summary>Convex hull of a point set (monotone chain), counter-clockwise, without collinear points.</summary>
internal static class ConvexHull
{
    public static Vector2[] Of(ReadOnlySpan<Vector2> input)
    {
        var points = input.ToArray();
        Array.Sort(points, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        if (points.Length < 3) return Distinct(points);

        // The first pass leaves at most n points and the second adds at most n - 1.
        var hull = new Vector2[points.Length * 2];
        var count = 0;
        for (var i = 0; i < points.Length; i++)
        {
            while (count >= 2 && Turn(hull[count - 2], hull[count - 1], points[i]) <= 0f) count--;
            hull[count++] = points[i];
        }
        // Stops the second pass from popping the lower chain's last point, where the upper chain
        // starts.
        var lower = count + 1;
        for (var i = points.Length - 2; i >= 0; i--)
        {
            while (count >= lower && Turn(hull[count - 2], hull[count - 1], points[i]) <= 0f) count--;
            hull[count++] = points[i];
        }
        // The last point repeats the first.
        return hull.AsSpan(0, Math.Max(1, count - 1)).ToArray();
    }

    private static Vector2[] Distinct(Vector2[] sorted) =>
        sorted.Length == 2 && sorted[0] == sorted[1] ? [sorted[0]] : sorted;

    /// <summary>
    /// Positive for a left turn, zero when collinear: (0,0), (1,0), (1,1) gives 1.
    /// </summary>
    private static float Turn(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
