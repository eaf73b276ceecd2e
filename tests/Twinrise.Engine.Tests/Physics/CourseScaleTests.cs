/*
 * Runs casts over 1000 random colliders in a strip 9 wide and 200 tall. The constructor builds the
 * course from a fixed seed, and xUnit creates a new instance for each test, so every test gets the
 * same layout. One test compares cast results with a plain loop over all colliders, one measures
 * allocation, and one bounds the tree's height.
 */
using System.Numerics;
using Twinrise.Engine.Physics;

namespace Twinrise.Engine.Tests.Physics;

/// <summary>A level-sized course: the broad phase must not change what casts find, nor allocate.</summary>
public sealed class CourseScaleTests
{
    private readonly PhysicsFixture _fixture = new();
    private readonly List<Collider2D> _all = [];

    public CourseScaleTests()
    {
        var random = new Random(11);
        for (var i = 0; i < 1000; i++)
        {
            var x = (float)random.NextDouble() * 9 - 4.5f;
            var y = (float)random.NextDouble() * 200;
            // The arms draw different numbers of random values, so adding, removing or reordering
            // a draw changes every collider after it.
            Collider2D collider = (i % 4) switch
            {
                0 => _fixture.Circle(x, y, 0.1f + (float)random.NextDouble() * 0.4f),
                1 => _fixture.Box(x, y, 0.2f + (float)random.NextDouble(), 0.2f + (float)random.NextDouble(), (float)random.NextDouble() * 360),
                2 => _fixture.Capsule(x, y, 0.3f, 1f),
                _ => _fixture.Polygon(x, y, new(-0.3f, -0.2f), new(0.4f, -0.3f), new(0.2f, 0.4f)),
            };
            collider.IsTrigger = i % 10 == 0;
            _all.Add(collider);
        }
    }

    [Fact]
    public void Casts_find_exactly_what_testing_every_collider_finds()
    {
        var random = new Random(5);
        for (var i = 0; i < 300; i++)
        {
            var origin = new Vector2((float)random.NextDouble() * 9 - 4.5f, (float)random.NextDouble() * 200);
            var direction = new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
            // Mixes long casts that cross many colliders with short ones, under 0.5, that often
            // find few or none.
            var length = i % 3 == 0 ? 20f : (float)random.NextDouble() * 0.5f;
            var hits = _fixture.Cast(origin, 0.25f, direction, length);

            var expected = new List<(float Distance, int Serial)>();
            foreach (var collider in _all)
            {
                // The loop filters out no triggers, so the lists agree only while the world's
                // default lets queries see them. The direction is normalised here, while the cast
                // above takes it raw.
                if (ShapeGeometry.CastCircle(collider.Shape, origin, 0.25f, Vector2.Normalize(direction), length, out var t, out _, out _))
                    expected.Add((t, collider.Serial));
            }

            // Tuples sort by distance, then by serial, which matches the cast's order for ties.
            expected.Sort();

            var actual = new List<(float, int)>();
            foreach (var hit in hits) actual.Add((hit.Distance, hit.Collider.Serial));
            // A cast keeps only the nearest hits that fit the fixture's buffer, so the full list
            // is cut to that size. Distances are compared exactly, without tolerance.
            Assert.Equal(expected.Take(_fixture.Hits.Length), actual);
        }
    }

    [Fact]
    public void Cast_with_a_reused_buffer_allocates_nothing()
    {
        var buffer = new CastHit2D[8];
        var physics = _fixture.Physics;
        // The first pass runs the very calls measured below, so a first-use cost (a type's
        // static set-up, a method compiled on first call) is not paid inside the measurement,
        // whichever test happened to run before this one.
        CastAlongTheCourse(physics, buffer);

        // Counts this thread only, so tests running in parallel do not add to the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        CastAlongTheCourse(physics, buffer);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private static void CastAlongTheCourse(Physics2D physics, CastHit2D[] buffer)
    {
        // Starts go from y = 0 to 198, covering the whole course. The colliders are on layer 0, so
        // the mask is exercised without removing any.
        for (var i = 0; i < 100; i++)
            physics.CircleCast(new Vector2(0, i * 2), 0.25f, new Vector2(0.3f, 1), 3, buffer, LayerMask.Except(5));
    }

    [Fact]
    public void Tree_stays_shallow_for_the_course()
    {
        // In a two-way tree 1000 leaves need at least 10 levels, since 2^9 = 512 is too few.
        Assert.InRange(_fixture.Physics.BroadPhaseHeight, 10, 25);
    }
}
