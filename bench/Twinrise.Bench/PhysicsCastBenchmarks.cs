using System.Numerics;
using BenchmarkDotNet.Attributes;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;

namespace Twinrise.Bench;

/// <summary>
/// One ball's circle cast per frame on a level-sized course: 1,000 colliders of mixed shapes spread over
/// 9 x 200 units. Each call casts from a different height, as the ball climbs, with one reused buffer.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsCastBenchmarks
{
    private const int Colliders = 1000;
    private const int Origins = 256;

    private readonly CastHit2D[] _hits = new CastHit2D[16];
    private readonly Vector2[] _origins = new Vector2[Origins];
    private readonly Vector2[] _directions = new Vector2[Origins];
    private Physics2D _physics = null!;
    private int _next;

    /// <summary>Length of the cast: one frame of flight at game speed, or a long sweep.</summary>
    [Params(0.2f, 5f)]
    public float Length { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        _physics = Physics2D.Of(world);
        CourseBuilder.Build(world, Colliders, seed: 3);
        var random = new Random(8);
        for (var i = 0; i < Origins; i++)
        {
            _origins[i] = new Vector2((float)random.NextDouble() * 9 - 4.5f, (float)random.NextDouble() * 200);
            var angle = random.NextDouble() * Math.PI * 2;
            _directions[i] = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
        }
    }

    [Benchmark]
    public int CircleCast()
    {
        var i = _next++ & (Origins - 1);
        return _physics.CircleCast(_origins[i], 0.25f, _directions[i], Length, _hits, LayerMask.Except(3));
    }
}

/// <summary>Lays out a course of obstacles like a level: circles, turned boxes, capsules and polygons.</summary>
internal static class CourseBuilder
{
    public static void Build(World world, int count, int seed)
    {
        var random = new Random(seed);
        Vector2[] triangle = [new(-0.3f, -0.2f), new(0.4f, -0.3f), new(0.2f, 0.4f)];
        for (var i = 0; i < count; i++)
        {
            var obj = world.CreateObject($"obstacle {i}");
            obj.Layer = i % 5 == 0 ? 9 : 8;
            obj.Transform.Position = new Vector3((float)random.NextDouble() * 9 - 4.5f, (float)random.NextDouble() * 200, 0);
            obj.Transform.Rotation = (float)random.NextDouble() * 360;
            switch (i % 4)
            {
                case 0: obj.AddComponent<CircleCollider2D>().Radius = 0.1f + (float)random.NextDouble() * 0.4f; break;
                case 1: obj.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f + (float)random.NextDouble(), 0.2f + (float)random.NextDouble()); break;
                case 2: obj.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.3f, 1f); break;
                default: obj.AddComponent<PolygonCollider2D>().SetPoints(triangle); break;
            }
            obj.GetComponent<Collider2D>()!.IsTrigger = i % 10 == 0;
        }
    }
}
