/*
 * Pins down what a circle cast reports in its edge cases: starting in contact, grazing, having no
 * length, and meeting several colliders. Each test builds its own PhysicsFixture, adds colliders,
 * casts through the fixture or its Physics2D, and compares the hits with values worked out by
 * hand. Two data sets feed the theories; the graze rows drive both a hit test and a near-miss
 * test, so a new row has to suit both. Names turns hits into collider names, and QueryFilterTests
 * uses it too.
 */
using System.Numerics;
using Twinrise.Engine.Physics;

namespace Twinrise.Engine.Tests.Physics;

/// <summary>Casts that start in contact, graze, have no length, or cross several colliders.</summary>
public sealed class CircleCastContactTests
{
    /// <summary>
    /// With the centre outside the box, the normal runs from the nearest box point to the centre:
    /// (-1, -1) to (-1.3, -1.4) is (-0.3, -0.4), length 0.5, hence (-0.6, -0.8). With the centre
    /// inside, that vector would point inwards, so the nearest face's outward normal is expected:
    /// (0.1, -0.7) is 0.3 from the bottom but 0.9 from the right, hence -Y.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2> StartsInContact() => new()
    {
        // name, origin, expected normal, expected point; box 2 x 2 at the origin, cast r 0.5 towards +x
        { "touching the left face", new(-1.5f, 0), -Vector2.UnitX, new(-1, 0) },
        { "overlapping the top face", new(0.2f, 1.2f), Vector2.UnitY, new(0.2f, 1) },
        { "overlapping a corner", new(-1.3f, -1.4f), new(-0.6f, -0.8f), new(-1, -1) },
        { "centre inside, nearest the bottom", new(0.1f, -0.7f), -Vector2.UnitY, new(0.1f, -1) },
        { "centre inside, nearest the right", new(0.9f, 0.2f), Vector2.UnitX, new(1, 0.2f) },
        { "centre on the face", new(-1, 0.5f), -Vector2.UnitX, new(-1, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(StartsInContact))]
    public void Cast_starting_in_contact_hits_at_distance_zero_pushing_out(string name, Vector2 origin, Vector2 normal, Vector2 point)
    {
        _ = name;
        var fixture = new PhysicsFixture();
        fixture.Box(0, 0, 2, 2);

        var hit = fixture.Single(origin, 0.5f, Vector2.UnitX, 3);

        // The circle has not moved, so the expected centroid is the origin of the cast.
        GeometryAssert.Hit(hit, 0, 3, normal, point, origin);
    }

    /// <summary>
    /// Equal centres leave no separation vector to normalise, so the normal has to come from the
    /// cast. Direction (1, 0) gives normal (-1, 0) and rim point (3, 4); the zero direction gives
    /// (0, 1) and (4, 5).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 0f)] // no direction at all: the fallback is up
    public void Concentric_start_points_back_against_the_cast(float dx, float dy)
    {
        var fixture = new PhysicsFixture();
        fixture.Circle(4, 4, 1);
        var direction = new Vector2(dx, dy);

        var hit = fixture.Single(new Vector2(4, 4), 0.5f, direction, 2);

        var expected = direction == Vector2.Zero ? Vector2.UnitY : -direction;
        GeometryAssert.Hit(hit, 0, direction == Vector2.Zero ? 0 : 2, expected, new Vector2(4, 4) + expected, new(4, 4));
    }

    /// <summary>
    /// A 1 x 3 capsule has radius 0.5 and a spine from y = -1 to 1, so the centre (0, 0.3) is on
    /// the spine and again has no separation vector.
    /// </summary>
    [Fact]
    public void Centre_on_a_capsule_spine_points_back_against_the_cast()
    {
        var fixture = new PhysicsFixture();
        fixture.Capsule(0, 0, 1, 3);

        var hit = fixture.Single(new Vector2(0, 0.3f), 0.1f, new Vector2(1, 0), 1);

        GeometryAssert.Hit(hit, 0, 1, -Vector2.UnitX, new(-0.5f, 0.3f), new(0, 0.3f));
    }

    /// <summary>
    /// Each start puts the edge of the cast circle exactly on the tangent. Along a flat side the
    /// first touch counts: on the box top the centre reaches x = -1 after 4 units and meets the
    /// corner (-1, 1).
    /// </summary>
    public static TheoryData<string, Action<PhysicsFixture>, Vector2, Vector2, Vector2> Grazes() => new()
    {
        // name, build, start, tangent contact point, normal; every cast runs along +x with radius 0.5
        { "over a circle", f => f.Circle(0, 0, 1), new(-5, 1.5f), new(0, 1), Vector2.UnitY },
        { "under a circle", f => f.Circle(0, 0, 1), new(-5, -1.5f), new(0, -1), -Vector2.UnitY },
        { "along a box top", f => f.Box(0, 0, 2, 2), new(-5, 1.5f), new(-1, 1), Vector2.UnitY },
        { "along a capsule's flat side", f => f.Capsule(0, 0, 3, 1, CapsuleDirection2D.Horizontal), new(-5, 1), new(-1, 0.5f), Vector2.UnitY },
        { "over a diamond's tip", f => f.Box(0, 0, 2, 2, rotation: 45), new(-5, MathF.Sqrt(2f) + 0.5f), new(0, MathF.Sqrt(2f)), Vector2.UnitY },
    };

    [Theory]
    [MemberData(nameof(Grazes))]
    public void Grazing_contact_is_a_hit_at_the_tangent_point(string name, Action<PhysicsFixture> build, Vector2 start, Vector2 point, Vector2 normal)
    {
        _ = name;
        var fixture = new PhysicsFixture();
        build(fixture);

        var hit = fixture.Single(start, 0.5f, Vector2.UnitX, 10);

        // At contact the centre is one radius from the point along the normal. Since the cast runs
        // along +x, the distance is the difference in x: over the circle, 0 - (-5) = 5.
        var centroid = point + normal * 0.5f;
        GeometryAssert.Hit(hit, centroid.X - start.X, 10, normal, point, centroid);
    }

    [Theory]
    [MemberData(nameof(Grazes))]
    public void Passing_a_hair_beyond_a_graze_misses(string name, Action<PhysicsFixture> build, Vector2 start, Vector2 point, Vector2 normal)
    {
        _ = (name, point);
        var fixture = new PhysicsFixture();
        build(fixture);

        // The 0.001 gap is ten times the comparison tolerance, so any slack that lets an exact
        // graze count has to stay below it.
        Assert.Equal(0, fixture.Cast(start + normal * 0.001f, 0.5f, Vector2.UnitX, 10).Length);
    }

    /// <summary>
    /// A zero direction cancels even a length of 5, and negative or NaN lengths count as zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 5f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, -2f)]
    [InlineData(1f, 0f, float.NaN)]
    public void Zero_length_cast_is_an_overlap_test(float dx, float dy, float distance)
    {
        var fixture = new PhysicsFixture();
        var touching = fixture.Circle(0, 0, 1, "touching");
        // Spans x 0.9 to 1.9, so it overlaps the first circle but not the cast, whose edge ends at
        // x = -1.
        fixture.Box(1.4f, 0, 1, 1, name: "overlapping");
        fixture.Circle(3, 0, 0.5f, "ahead");

        var hits = fixture.Cast(new Vector2(-1.5f, 0), 0.5f, new Vector2(dx, dy), distance);

        Assert.Equal(["touching"], Names(hits));
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(0f, hits[0].Fraction);
        Assert.Same(touching, hits[0].Collider);
        GeometryAssert.Near(-Vector2.UnitX, hits[0].Normal);
    }

    [Fact]
    public void Every_collider_on_the_path_is_reported_once_nearest_first()
    {
        var fixture = new PhysicsFixture();
        // Joined out of order, so neither joining order nor its reverse could pass for nearest
        // first.
        fixture.Circle(6, 0, 1, "far");
        fixture.Box(2, 0.4f, 1, 1, name: "near");
        fixture.Capsule(4, -0.8f, 1, 2, name: "middle");
        fixture.Circle(0, 0, 0.6f, "start");
        fixture.Circle(-3, 0, 1, "behind");
        fixture.Circle(3, 5, 1, "aside");

        var hits = fixture.Cast(Vector2.Zero, 0.25f, Vector2.UnitX, 10);

        Assert.Equal(["start", "near", "middle", "far"], Names(hits));
        GeometryAssert.Near(0f, hits[0].Distance);
        GeometryAssert.Near(1.25f, hits[1].Distance);
        // The round end is centred at (4, -0.3), and the radii add up to 0.5 + 0.25 = 0.75, so the
        // distance is about 3.313.
        GeometryAssert.Near(4f - MathF.Sqrt(0.75f * 0.75f - 0.3f * 0.3f), hits[2].Distance); // the capsule's upper round end
        GeometryAssert.Near(4.75f, hits[3].Distance);
    }

    [Fact]
    public void Full_buffer_keeps_the_nearest_hits()
    {
        var fixture = new PhysicsFixture();
        // The farthest circle joins first, so keeping the first three found would not give c0 to
        // c2.
        for (var i = 9; i >= 0; i--) fixture.Circle(i * 2, 0, 0.5f, $"c{i}");
        var buffer = new CastHit2D[3];

        var count = fixture.Physics.CircleCast(new Vector2(-2, 0), 0.5f, Vector2.UnitX, 30, buffer);

        Assert.Equal(3, count);
        Assert.Equal(["c0", "c1", "c2"], Names(buffer));
    }

    /// <summary>
    /// The boxes mirror each other across the cast line and are both grazed at distance 1.5, so
    /// only the joining order can separate them.
    /// </summary>
    [Fact]
    public void Equal_distances_keep_the_order_in_which_colliders_joined()
    {
        var fixture = new PhysicsFixture();
        fixture.Box(2, 1, 1, 1, name: "first");
        fixture.Box(2, -1, 1, 1, name: "second");

        var hits = fixture.Cast(Vector2.Zero, 0.5f, Vector2.UnitX, 5);

        Assert.Equal(["first", "second"], Names(hits));
        Assert.Equal(hits[0].Distance, hits[1].Distance);
    }

    [Fact]
    public void Long_fast_cast_does_not_tunnel_through_a_thin_wall()
    {
        var fixture = new PhysicsFixture();
        fixture.Box(50, 0, 0.01f, 1);

        var hit = fixture.Single(Vector2.Zero, 0.1f, Vector2.UnitX, 100);

        // The near face is at 50 - 0.005 = 49.995, less the radius 0.1. The wider tolerance allows
        // for float rounding at this range.
        GeometryAssert.Hit(hit, 49.895f, 100, -Vector2.UnitX, new(49.995f, 0), new(49.895f, 0), 1e-3f);
    }

    [Fact]
    public void Endless_cast_reports_distances_with_fraction_zero()
    {
        var fixture = new PhysicsFixture();
        fixture.Circle(0, 40, 1);

        var hit = fixture.Single(Vector2.Zero, 0.5f, Vector2.UnitY, float.PositiveInfinity);

        GeometryAssert.Near(38.5f, hit.Distance);
        // A finite distance over an infinite length is 0: 38.5 / infinity.
        Assert.Equal(0f, hit.Fraction);
    }

    /// <summary>
    /// Reads the collider of every entry, so pass only the filled part of a buffer.
    /// </summary>
    internal static string[] Names(ReadOnlySpan<CastHit2D> hits)
    {
        var names = new string[hits.Length];
        for (var i = 0; i < hits.Length; i++) names[i] = hits[i].Collider.Name;
        return names;
    }
}

