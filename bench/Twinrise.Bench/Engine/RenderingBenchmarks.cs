/*
 * Builds two separate worlds once, then measures one part of the engine on each. The first world
 * is stepped only during setup, so the draw benchmark repeats the world pass over a frozen scene.
 * The second is stepped by its own driver in the animation benchmark, so its clips and skeletons
 * keep advancing. Both share one sprite library holding a single circle sprite.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Bench.Engine;

/// <summary>
/// The world pass of a level-sized scene: 1,000 sprites spread over a course 200 units tall (about one in
/// twenty inside the view), four particle emitters and a trail, collected, culled, sorted and written to a draw
/// list that only counts. And one frame of 300 animators and 50 skeletal players.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class RenderingBenchmarks
{
    /// <summary>
    /// The names in this text are keys used again in the setup: "Body" is the child object the
    /// tracks move, "Pulse" the controller, "speed" its parameter, "fan" the skeleton and "spin"
    /// its animation. Renaming one means changing both places. Both the clip and the controller's
    /// state loop back over one unit of time, so the work does not run out.
    /// </summary>
    private const string Animations = """
        { "clips": [ { "name": "pulse", "length": 1, "loop": true, "tracks": [
              { "path": "Body", "property": "scale", "keys": [ { "time": 0, "value": [1, 1] }, { "time": 0.5, "value": [1.2, 1.2] }, { "time": 1, "value": [1, 1] } ] },
              { "path": "Body", "property": "color", "keys": [ { "time": 0, "value": "#FFFFFF" }, { "time": 1, "value": "#FF8800" } ] } ] } ],
          "controllers": [ { "name": "Pulse", "parameters": [ { "name": "speed", "type": "float", "default": 1 } ],
              "states": [ { "name": "Idle", "clip": "pulse", "speedParameter": "speed" } ] } ],
          "skeletons": [ { "name": "fan", "parts": [ { "name": "hub", "sprite": "dot" }, { "name": "blade", "parent": "hub", "position": [0.5, 0], "sprite": "dot" } ],
              "animations": [ { "name": "spin", "length": 1, "tracks": [ { "path": "hub", "property": "rotation", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 360 } ] } ] } ] } ] }
        """;

    private RenderScene _scene = null!;
    private CountingDrawList _drawList = null!;
    private FixedStepDriver _animationDriver = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(seed: 4);
        var sprites = new SpriteLibrary();
        sprites.Add(new Sprite("dot", Vector2.One, [new SpriteShape { Kind = SpriteShapeKind.Circle, Radius = 0.5f, Fill = new SpriteFill(Color.White) }]));
        world.Services.Register(sprites);
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        // Half way up the 200-unit course, level with the emitters and the trail, so those fall in
        // view while most sprites lie above or below it.
        camera.Transform.Position = new Vector3(0f, 100f, -10f);
        for (var i = 0; i < 1_000; i++)
        {
            var renderer = world.CreateObject($"sprite {i}").AddComponent<SpriteRenderer>();
            renderer.Sprite = sprites.Get("dot");
            renderer.Transform.Position = new Vector3(world.Random.Range(-2.5f, 2.5f), world.Random.Range(0f, 200f), 0f);
            // Four layers and seven orders give 28 combinations, and neighbours in creation order
            // always differ in both, so the sprites do not arrive already sorted.
            renderer.SortingLayer = (SortingLayer)(i % 4);
            renderer.OrderInLayer = i % 7;
        }
        for (var i = 0; i < 4; i++)
        {
            var emitter = world.CreateObject($"sparks {i}").AddComponent<ParticleEmitter>();
            emitter.Transform.Position = new Vector3(i - 1.5f, 100f, 0f);
            // At this rate and a lifetime of 2, an emitter levels off at about 100 live particles.
            emitter.EmissionRate = 50f;
            emitter.StartLifetime = 2f;
            emitter.StartSpeed = 1f;
        }
        var trail = world.CreateObject("ball").AddComponent<TrailRenderer>();
        trail.Time = 1f;
        var driver = new FixedStepDriver(world);
        for (var i = 0; i < 120; i++)
        {
            // The ball moves before each step so that the trail has a path to record. It swings
            // one unit to either side and climbs from 100 to 105.95 over the 120 steps.
            trail.Transform.Position = new Vector3(MathF.Sin(i * 0.1f), 100f + i * 0.05f, 0f);
            driver.Step();
        }
        _scene = RenderScene.Of(world);
        _drawList = new CountingDrawList();

        var animated = new World(seed: 5);
        var library = new AnimationLibrary();
        library.AddJson(Animations, "bench.json");
        animated.Services.Register(library);
        animated.Services.Register(sprites);
        for (var i = 0; i < 300; i++)
        {
            var root = animated.CreateObject($"obstacle {i}");
            // The renderer sits on a child because the clip's tracks address it by the path "Body"
            // below the animator's object.
            animated.CreateObject("Body", root.Transform).AddComponent<SpriteRenderer>().Sprite = sprites.Get("dot");
            var animator = root.AddComponent<Animator>();
            animator.ControllerName = "Pulse";
            // Speeds 1, 2 and 3 go to 100 animators each, so they do not all sample the clip at
            // the same time.
            animator.SetFloat("speed", 1f + i % 3);
        }
        for (var i = 0; i < 50; i++)
        {
            var skeleton = animated.CreateObject($"fan {i}").AddComponent<SkeletonAnimation>();
            skeleton.DataName = "fan";
            skeleton.StartingAnimation = "spin";
            // Called after both names are set, since they choose the data and the animation to
            // start with.
            skeleton.Initialize();
        }
        _animationDriver = new FixedStepDriver(animated);
        _animationDriver.Step(60);
    }

    [Benchmark]
    public int DrawWorldPass()
    {
        // The counter is not cleared between passes, so the returned value is a running total;
        // returning it keeps the result in use.
        _scene.Draw(_drawList);
        return _drawList.Commands;
    }

    [Benchmark]
    public void AnimationFrame() => _animationDriver.Step();
}
