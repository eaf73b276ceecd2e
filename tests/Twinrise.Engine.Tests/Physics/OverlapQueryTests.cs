/*
 * Checks the circle, point and box overlap queries, where touching counts as overlapping. The
 * probe theories lay out the four shapes with BuildCourse and ask about places on, just inside and
 * just beyond an edge; the other tests place their own colliders. Queries write into the shared
 * _results array and return a count, so only that many entries may be read.
 */
using System.Numerics;
using Twinrise.Engine.Physics;

namespace Twinrise.Engine.Tests.Physics;

/// <summary>Overlap queries against every shape, on and just beyond their boundaries.</summary>
public sealed class OverlapQueryTests
{
    private readonly PhysicsFixture _fixture = new();
    private readonly Collider2D[] _results = new Collider2D[8];

    /// <summary>
    /// The shapes stand 10 apart, so a probe can reach one at most and a single expected name is
    /// enough.
    /// </summary>
    private void BuildCourse()
    {
        _fixture.Circle(0, 0, 1, "circle");
        _fixture.Box(10, 0, 2, 2, rotation: 45, name: "diamond");
        _fixture.Capsule(20, 0, 1, 3, name: "capsule");
        // The Polygon helper takes no name, so the object is renamed afterwards.
        _fixture.Polygon(30, 0, new(0, 0), new(2, 0), new(0, 2)).GameObject.Name = "triangle";
    }

    /// <summary>
    /// Pairs of radii straddle the exact gap. From (31.5, 1.5), which is (1.5, 1.5) relative to the
    /// triangle, the distance to the side x + y = 2 is (3 - 2) / sqrt(2) = sqrt(0.5).
    /// </summary>
    public static TheoryData<float, float, float, string?> CircleProbes() => new()
    {
        // centre x, y, radius, expected collider (null for none)
        { 1.5f, 0, 0.5f, "circle" },
        { 1.5f, 0, 0.499f, null },
        { 0, 0, 0.1f, "circle" },
        { 10 + MathF.Sqrt(2f) + 0.3f, 0, 0.3f, "diamond" },
        { 10 + MathF.Sqrt(2f) + 0.3f, 0, 0.29f, null },
        { 20, 2f, 0.5f, "capsule" },
        { 20, 2f, 0.49f, null },
        { 20.9f, 0, 0.4f, "capsule" },
        { 31.5f, 1.5f, MathF.Sqrt(0.5f), "triangle" },
        { 31.5f, 1.5f, MathF.Sqrt(0.5f) - 0.01f, null },
        { 30.5f, 0.5f, 0.1f, "triangle" },
    };

    [Theory]
    [MemberData(nameof(CircleProbes))]
    public void OverlapCircle_counts_touching_and_misses_just_beyond(float x, float y, float radius, string? expected)
    {
        BuildCourse();

        var count = _fixture.Physics.OverlapCircle(new Vector2(x, y), radius, _results);

        Assert.Equal(expected is null ? [] : [expected], _results.Take(count).Select(c => c.Name).ToArray());
    }

    /// <summary>
    /// Several misses lie within the shape's bounding box, so a bounds check alone would fail.
    /// (10.8, 0.8) has offsets adding up to 1.6, over the diamond's 1.414, and (20.5, 1.5) is 0.707
    /// from the capsule's end centre, over its radius 0.5.
    /// </summary>
    public static TheoryData<float, float, string?> PointProbes() => new()
    {
        { 0.7f, 0.7f, "circle" },
        { 0.71f, 0.71f, null },
        { 10, MathF.Sqrt(2f), "diamond" },
        { 10.8f, 0.8f, null },
        { 20, 1.5f, "capsule" },
        { 20.5f, 1.5f, null },
        { 31, 1, "triangle" },
        { 31.01f, 1, null },
    };

    [Theory]
    [MemberData(nameof(PointProbes))]
    public void OverlapPoint_finds_the_shape_containing_the_point(float x, float y, string? expected)
    {
        BuildCourse();

        Assert.Equal(expected, _fixture.Physics.FirstAtPoint(new Vector2(x, y))?.Name);
    }

    /// <summary>
    /// Turning the 1 x 1 box by 45 degrees lowers its reach from 0.5 to 0.707, so the corner drops
    /// from y = 1.1 to about 0.893. In the last two rows the outlines do not cross, so containment
    /// has to be tested as well.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f, 2, 1, 0, true)] // box bottom on the circle's top
    [InlineData(0, 1.51f, 2, 1, 0, false)]
    [InlineData(0, 1.6f, 1, 1, 0, false)] // bottom side 0.1 above the circle
    [InlineData(0, 1.6f, 1, 1, 45, true)] // turned, its lower corner reaches in
    [InlineData(0, 0, 0.5f, 0.5f, 30, true)] // wholly inside
    [InlineData(0, 0, 5, 5, 10, true)] // wholly around
    public void OverlapBox_tests_the_turned_box_against_shapes(float x, float y, float width, float height, float angle, bool expected)
    {
        _fixture.Circle(0, 0, 1, "circle");

        var count = _fixture.Physics.OverlapBox(new Vector2(x, y), new Vector2(width, height), angle, _results);

        Assert.Equal(expected ? 1 : 0, count);
    }

    /// <summary>
    /// The shapes cross like a plus sign: the capsule's ends are far above and below the box, and
    /// the box's corners lie outside the capsule. Testing only ends and corners would find nothing.
    /// </summary>
    [Fact]
    public void Segment_and_polygon_cores_that_cross_overlap()
    {
        _fixture.Capsule(0, 0, 0.1f, 10, name: "long thin capsule");

        var count = _fixture.Physics.OverlapBox(Vector2.Zero, new Vector2(4, 1), 0, _results);

        Assert.Equal(1, count);
    }

    /// <summary>
    /// All three colliders overlap the probe, so "b" is missing from the result only because of its
    /// layer.
    /// </summary>
    [Fact]
    public void Overlap_results_come_in_joining_order_and_respect_the_mask()
    {
        _fixture.Circle(0, 0, 1, "a", layer: 1);
        _fixture.Box(0.5f, 0, 1, 1, name: "b", layer: 2);
        _fixture.Capsule(-0.5f, 0, 1, 2, name: "c");

        var count = _fixture.Physics.OverlapCircle(Vector2.Zero, 0.2f, _results, LayerMask.Except(2));

        Assert.Equal(["a", "c"], _results.Take(count).Select(c => c.Name).ToArray());
    }

    [Fact]
    public void Collider_answers_point_tests_itself()
    {
        var box = _fixture.Box(3, 3, 2, 2, rotation: 45);

        Assert.True(box.OverlapPoint(new Vector2(3, 3 + MathF.Sqrt(2f) - 0.01f)));
        // The point lies inside the unturned box and inside the bounds, but 0.9 + 0.9 = 1.8 is
        // beyond the diamond's 1.414.
        Assert.False(box.OverlapPoint(new Vector2(3.9f, 3.9f)));
        GeometryAssert.Near(new Vector2(3 - MathF.Sqrt(2f), 3 - MathF.Sqrt(2f)), box.Bounds.Min);
    }
}
