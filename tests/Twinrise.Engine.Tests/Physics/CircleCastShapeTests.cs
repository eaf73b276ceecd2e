/*
 * Checks circle casts against circles, boxes, capsules and polygons, using contacts derived by
 * hand. The CastCase rows feed three theories: the cast hits where expected, misses when it ends
 * just short, and misses when reversed. A new row therefore has to start clear of its shape, by
 * more than 0.01, and has to give a length that reaches it. The remaining tests cover transforms
 * and degenerate sizes that need their own set-up.
 */
using System.Numerics;
using Twinrise.Engine.Physics;

namespace Twinrise.Engine.Tests.Physics;

/// <summary>Circle casts against each shape, compared with contacts worked out by hand.</summary>
public sealed class CircleCastShapeTests
{
    /// <summary>
    /// Has to stay above Half2: static initialisers run in textual order, and Half2 reads this
    /// value.
    /// </summary>
    private static readonly float Root2 = MathF.Sqrt(2f);
    private static readonly float Half2 = Root2 / 2f;

    public sealed record CastCase(
        string Name, Action<PhysicsFixture> Build, Vector2 Origin, float Radius, Vector2 Direction, float Length,
        float Distance, Vector2 Normal, Vector2 Point)
    {
        /// <summary>
        /// Distance is in world units, so the direction is normalised first; without that, the row
        /// with direction (3, 0) would place the centre three times too far along. The direction
        /// must not be zero.
        /// </summary>
        public Vector2 Centroid => Origin + Vector2.Normalize(Direction) * Distance;
        /// <summary>
        /// Gives the test runner a short label in place of the record's full member list.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<CastCase> Cases()
    {
        // The radii add up to 1.5 and the circle's centre is 1 off the path, so contact comes
        // sqrt(1.5² - 1²) = sqrt(1.25) before x = 0, at about 3.882.
        var offsetEntry = 5f - MathF.Sqrt(1.25f); // circle r 1 at (0, 1), cast r 0.5 along y = 0
        // Points from the circle's centre (0, 1) to the cast centre (-sqrt(1.25), 0); the vector's
        // length is 1.5 before normalising.
        var offsetNormal = Vector2.Normalize(new Vector2(-MathF.Sqrt(1.25f), -1f));
        // The side is x + y = Root2. Moving it out by 0.5 gives x + y = 1.5 * Root2, and at x =
        // 0.5 the height is about 1.621.
        var diamondHeight = 1.5f * Root2 - 0.5f; // centre height where a falling circle r 0.5 meets the diamond's upper-right side
        // Moved out by 0.5, the side becomes x + y = 2 + 0.5 * Root2, so at x = 0.5 the height is
        // about 2.207.
        var triangleHeight = 1.5f + 0.5f * Root2; // r 0.5 falling onto the side x + y = 2
        // Corners and round ends follow from right triangles. For "box corner", the path is 0.3
        // above the corner, so with radius 0.5 the centre stops 0.4 before it: x = -1.4, distance
        // 3.6, normal (-0.4, 0.3) / 0.5. For "capsule round end", the end's centre is (0, 1), the
        // height difference 0.6 and the summed radii 0.75, so the centre stops at x = -0.45.
        return new TheoryData<CastCase>
        {
            new("circle head-on", f => f.Circle(0, 0, 1), new(-5, 0), 0.5f, Vector2.UnitX, 10,
                3.5f, -Vector2.UnitX, new(-1, 0)),
            new("circle off-centre", f => f.Circle(0, 1, 1), new(-5, 0), 0.5f, Vector2.UnitX, 10,
                offsetEntry, offsetNormal, new Vector2(0, 1) + offsetNormal),
            new("circle falling straight down", f => f.Circle(2, -3, 0.5f), new(2, 4), 0.25f, -Vector2.UnitY, 10,
                6.25f, Vector2.UnitY, new(2, -2.5f)),
            new("box face", f => f.Box(0, 0, 2, 2), new(-5, 0.3f), 0.5f, Vector2.UnitX, 10,
                3.5f, -Vector2.UnitX, new(-1, 0.3f)),
            new("box corner", f => f.Box(0, 0, 2, 2), new(-5, 1.3f), 0.5f, Vector2.UnitX, 10,
                3.6f, new(-0.8f, 0.6f), new(-1, 1)),
            new("box hit diagonally on its corner", f => f.Box(0, 0, 2, 2), new(-4, -4), 0.5f, new(1, 1), 10,
                3f * Root2 - 0.5f, new(-Half2, -Half2), new(-1, -1)),
            new("rotated box side", f => f.Box(0, 0, 2, 2, rotation: 45), new(0.5f, 5), 0.5f, -Vector2.UnitY, 10,
                5f - diamondHeight, new(Half2, Half2), new(0.5f - 0.5f * Half2, diamondHeight - 0.5f * Half2)),
            new("rotated box tip", f => f.Box(0, 0, 2, 2, rotation: 45), new(0, 5), 0.5f, -Vector2.UnitY, 10,
                4.5f - Root2, Vector2.UnitY, new(0, Root2)),
            new("capsule side", f => f.Capsule(0, 0, 1, 3), new(-5, 0.5f), 0.25f, Vector2.UnitX, 10,
                4.25f, -Vector2.UnitX, new(-0.5f, 0.5f)),
            new("capsule round end", f => f.Capsule(0, 0, 1, 3), new(-5, 1.6f), 0.25f, Vector2.UnitX, 10,
                4.55f, new(-0.6f, 0.8f), new(-0.3f, 1.4f)),
            new("capsule from above", f => f.Capsule(0, 0, 1, 3), new(0, 5), 0.25f, -Vector2.UnitY, 10,
                3.25f, Vector2.UnitY, new(0, 1.5f)),
            new("horizontal capsule", f => f.Capsule(0, 0, 3, 1, CapsuleDirection2D.Horizontal), new(0.7f, -5), 0.5f, Vector2.UnitY, 10,
                4f, -Vector2.UnitY, new(0.7f, -0.5f)),
            new("polygon slanted side", f => f.Polygon(0, 0, new(0, 0), new(2, 0), new(0, 2)), new(0.5f, 5), 0.5f, -Vector2.UnitY, 10,
                5f - triangleHeight, new(Half2, Half2), new(0.5f - 0.5f * Half2, triangleHeight - 0.5f * Half2)),
            new("polygon given clockwise", f => f.Polygon(0, 0, new(0, 2), new(2, 0), new(0, 0)), new(-5, 1), 0.5f, Vector2.UnitX, 10,
                4.5f, -Vector2.UnitX, new(0, 1)),
            new("polygon vertex", f => f.Polygon(3, 0, new(-1, 0), new(0, -1), new(1, 0), new(0, 1)), new(3, -5), 0.5f, Vector2.UnitY, 10,
                3.5f, -Vector2.UnitY, new(3, -1)),
            new("ray on a box (radius 0)", f => f.Box(0, 0, 2, 2), new(-5, 0), 0f, Vector2.UnitX, 10,
                4f, -Vector2.UnitX, new(-1, 0)),
            new("direction not normalised", f => f.Circle(0, 0, 1), new(-5, 0), 0.5f, new(3, 0), 10,
                3.5f, -Vector2.UnitX, new(-1, 0)),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Cast_meets_the_shape_where_geometry_says(CastCase c)
    {
        var fixture = new PhysicsFixture();
        c.Build(fixture);

        var hit = fixture.Single(c.Origin, c.Radius, c.Direction, c.Length);

        GeometryAssert.Hit(hit, c.Distance, c.Length, c.Normal, c.Point, c.Centroid);
    }

    /// <summary>
    /// Brackets the contact from both sides, so a cast that misses for some other reason fails on
    /// the second line. For direction (3, 0) it also shows that length is not multiplied by the
    /// direction's size.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Cast_that_stops_short_of_the_contact_misses(CastCase c)
    {
        var fixture = new PhysicsFixture();
        c.Build(fixture);

        Assert.Equal(0, fixture.Cast(c.Origin, c.Radius, c.Direction, c.Distance - 0.01f).Length);
        Assert.Equal(1, fixture.Cast(c.Origin, c.Radius, c.Direction, c.Distance + 0.01f).Length);
    }

    /// <summary>
    /// Holds only because no row starts in contact; a touching start is a hit at distance 0
    /// whatever the direction.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Cast_away_from_the_shape_misses(CastCase c)
    {
        var fixture = new PhysicsFixture();
        c.Build(fixture);

        Assert.Equal(0, fixture.Cast(c.Origin, c.Radius, -c.Direction, c.Length).Length);
    }

    [Fact]
    public void Scaled_and_parented_shapes_follow_the_world_transform()
    {
        var fixture = new PhysicsFixture();
        var parent = fixture.Place("parent", 10, 0, 0);
        parent.Transform.Rotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = parent.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(1, 0, 0); // world (10, 2) after the parent's turn and scale
        var box = child.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1, 0.5f); // world 1 x 2 turned upright: spans x 9.5..10.5, y 1..3
        box.Offset = new Vector2(0, 0.25f); // local up is world -x: shifts by 0.5 to x 9..10

        var hit = fixture.Single(new Vector2(0, 2), 0.5f, Vector2.UnitX, 20);

        // The left side is at x = 9, so the centre stops at 8.5. Ignoring the offset would give 9
        // instead, and an unscaled offset 8.75.
        GeometryAssert.Hit(hit, 8.5f, 20, -Vector2.UnitX, new(9, 2), new(8.5f, 2));
    }

    /// <summary>
    /// The ray travels along y, where the scale is only -1, yet meets the rim at 0.5 * 3 = 1.5: the
    /// circle stays round, and the sign of a scale does not shrink it.
    /// </summary>
    [Fact]
    public void Circle_radius_grows_with_the_larger_scale_axis()
    {
        var fixture = new PhysicsFixture();
        var circle = fixture.Circle(0, 0, 0.5f);
        circle.Transform.LocalScale = new Vector3(3, -1, 1);

        var hit = fixture.Single(new Vector2(0, -5), 0f, Vector2.UnitY, 10);

        Assert.Equal(1.5f, circle.WorldRadius);
        GeometryAssert.Hit(hit, 3.5f, 10, -Vector2.UnitY, new(0, -1.5f), new(0, -1.5f));
    }

    /// <summary>
    /// A negative x scale reverses the order of the corners round the box, so normals taken from
    /// that order alone would point inwards.
    /// </summary>
    [Fact]
    public void Mirrored_box_is_hit_on_its_outside()
    {
        var fixture = new PhysicsFixture();
        var box = fixture.Box(0, 0, 2, 2);
        box.Transform.LocalScale = new Vector3(-1, 1, 1);

        var hit = fixture.Single(new Vector2(-5, 0), 0.5f, Vector2.UnitX, 10);

        GeometryAssert.Hit(hit, 3.5f, 10, -Vector2.UnitX, new(-1, 0), new(-1.5f, 0));
    }

    /// <summary>
    /// The width sets the radius, 2 / 2 = 1, and the height 1 leaves no room for a spine. The top
    /// is therefore at y = 1, not 0.5.
    /// </summary>
    [Fact]
    public void Capsule_shorter_than_wide_is_a_circle()
    {
        var fixture = new PhysicsFixture();
        fixture.Capsule(0, 0, 2, 1);

        var hit = fixture.Single(new Vector2(0, 5), 0f, -Vector2.UnitY, 10);

        GeometryAssert.Hit(hit, 4f, 10, Vector2.UnitY, new(0, 1), new(0, 1));
    }
}
