/*
 * Gives the physics tests a fresh world, short ways to place colliders in it, and comparisons with
 * a tolerance. The shape helpers create an object through Place, add the collider, and only then
 * set its size, so they rely on the physics picking up settings changed after joining. Cast and
 * Single query that world through one shared buffer, and GeometryAssert compares the outcome with
 * hand-worked values.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;

namespace Twinrise.Engine.Tests.Physics;

/// <summary>A world with helpers to place colliders and compare geometry.</summary>
public sealed class PhysicsFixture
{
    public const float Tolerance = 1e-4f;

    public World World { get; } = new();
    public Physics2D Physics => Physics2D.Of(World);
    /// <summary>
    /// Holds at most 16 hits per cast; when more colliders are met, the farther ones are left out.
    /// </summary>
    public CastHit2D[] Hits { get; } = new CastHit2D[16];

    public CircleCollider2D Circle(float x, float y, float radius, string name = "circle", int layer = 0)
    {
        var collider = Place(name, x, y, layer).AddComponent<CircleCollider2D>();
        collider.Radius = radius;
        return collider;
    }

    public BoxCollider2D Box(float x, float y, float width, float height, float rotation = 0f, string name = "box", int layer = 0)
    {
        var obj = Place(name, x, y, layer);
        // The pose is complete before the collider is added; only the size follows.
        obj.Transform.Rotation = rotation;
        var collider = obj.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(width, height);
        return collider;
    }

    public CapsuleCollider2D Capsule(float x, float y, float width, float height, CapsuleDirection2D direction = CapsuleDirection2D.Vertical, string name = "capsule")
    {
        var collider = Place(name, x, y, 0).AddComponent<CapsuleCollider2D>();
        collider.Size = new Vector2(width, height);
        collider.Direction = direction;
        return collider;
    }

    /// <summary>
    /// Points are relative to (x, y) and passed on in the order given, so a test can supply either
    /// winding.
    /// </summary>
    public PolygonCollider2D Polygon(float x, float y, params Vector2[] points)
    {
        var collider = Place("polygon", x, y, 0).AddComponent<PolygonCollider2D>();
        collider.SetPoints(points);
        return collider;
    }

    public GameObject Place(string name, float x, float y, int layer)
    {
        var obj = World.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(x, y, 0f);
        return obj;
    }

    /// <summary>
    /// The returned span is a view of Hits, not a copy, so the next Cast or Single on this fixture
    /// overwrites it. Read what you need before casting again.
    /// </summary>
    public ReadOnlySpan<CastHit2D> Cast(Vector2 origin, float radius, Vector2 direction, float distance,
        int layerMask = LayerMask.Everything, TriggerQuery triggers = TriggerQuery.UseDefault)
    {
        var count = Physics.CircleCast(origin, radius, direction, distance, Hits, layerMask, triggers);
        return Hits.AsSpan(0, count);
    }

    /// <summary>
    /// Requires exactly one hit, so an unexpected second collider fails the test just as a miss
    /// does.
    /// </summary>
    public CastHit2D Single(Vector2 origin, float radius, Vector2 direction, float distance)
    {
        var hits = Cast(origin, radius, direction, distance);
        Assert.Equal(1, hits.Length);
        return hits[0];
    }
}

internal static class GeometryAssert
{
    /// <summary>
    /// The tolerance applies to the straight-line distance between the points, not to each axis.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = PhysicsFixture.Tolerance)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual} (off by {Vector2.Distance(expected, actual)}).");
    }

    public static void Near(float expected, float actual, float tolerance = PhysicsFixture.Tolerance)
    {
        if (MathF.Abs(expected - actual) > tolerance) Assert.Fail($"Expected {expected}, got {actual}.");
    }

    /// <summary>Checks every field of a hit against the analytic contact.</summary>
    public static void Hit(CastHit2D hit, float distance, float castLength, Vector2 normal, Vector2 point, Vector2 centroid,
        float tolerance = PhysicsFixture.Tolerance)
    {
        Near(distance, hit.Distance, tolerance);
        // A cast without length has fraction 0, which also avoids dividing by zero; an infinite
        // length gives 0 by the division itself.
        Near(castLength > 0 ? distance / castLength : 0f, hit.Fraction, tolerance);
        // The normal keeps the default tolerance even when the caller widens the others, since its
        // error does not grow with the cast's length.
        Near(normal, hit.Normal);
        Near(1f, hit.Normal.Length());
        Near(point, hit.Point, tolerance);
        Near(centroid, hit.Centroid, tolerance);
    }
}
