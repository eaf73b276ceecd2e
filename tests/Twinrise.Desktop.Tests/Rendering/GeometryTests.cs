/*
 * Checks the vertex calculations behind circles, thick lines and rounded rectangles, without a
 * window. The methods under test write into an array supplied by the caller and return the number
 * of points written, so a test sizes its array first.
 */
using System.Numerics;
using Twinrise.Desktop.Rendering;

namespace Twinrise.Desktop.Tests.Rendering;

public class GeometryTests
{
    [Theory]
    [InlineData(0.5f, 12)]
    [InlineData(20f, 32)]
    [InlineData(1000f, 160)]
    public void Circles_get_more_segments_when_larger_within_limits(float radius, int segments)
    {
        // The outer rows pin the limits of 12 and 160 segments; radius 20 falls between them.
        Assert.Equal(segments, Geometry.CircleSegments(radius));
    }

    [Fact]
    public void A_thick_straight_line_is_offset_by_half_its_width_on_each_side()
    {
        var strip = new Vector2[4];

        var count = Geometry.ThickLine([new(0, 0), new(10, 0)], 2f, closed: false, strip);

        Assert.Equal(4, count);
        // Vertices come in pairs per line point, the left side of the direction first; a width of
        // 2 puts them 1 away.
        Assert.Equal([new(0, 1), new(0, -1), new(10, 1), new(10, -1)], strip);
    }

    [Fact]
    public void A_right_angle_join_is_mitred_to_the_corner()
    {
        var strip = new Vector2[6];

        Geometry.ThickLine([new(0, 0), new(10, 0), new(10, 10)], 2f, closed: false, strip);

        // The left edges y = 1 and x = 9 meet at (9, 1), the right edges at (11, -1).
        Assert.Equal(new Vector2(9, 1), strip[2], new VectorComparer());
        Assert.Equal(new Vector2(11, -1), strip[3], new VectorComparer());
    }

    [Fact]
    public void A_closed_line_repeats_its_start()
    {
        var strip = new Vector2[10];

        var count = Geometry.ThickLine([new(0, 0), new(4, 0), new(4, 4), new(0, 4)], 1f, closed: true, strip);

        // Four points give 8 vertices, and the repeated first pair makes 10.
        Assert.Equal(10, count);
        Assert.Equal((strip[0], strip[1]), (strip[8], strip[9]));
    }

    [Fact]
    public void Rounded_rectangles_keep_their_corners_within_the_rectangle()
    {
        var points = new Vector2[Geometry.RoundedRectPointCount(4)];

        var count = Geometry.RoundedRect(points, new Vector2(10, 4), radius: 5f, segmentsPerCorner: 4);

        // Four corners of 4 segments have 5 points each. The radius of 5 exceeds half the height,
        // 2, and must be limited.
        Assert.Equal(20, count);
        Assert.All(points, p => Assert.True(MathF.Abs(p.X) <= 5.0001f && MathF.Abs(p.Y) <= 2.0001f));
        Assert.Contains(points, p => MathF.Abs(p.Y - 2f) < 1e-4f);
    }

    private sealed class VectorComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
