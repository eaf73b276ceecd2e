using System.Numerics;
using BenchmarkDotNet.Attributes;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Actors;
using Twinrise.Game.Content;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;

namespace Twinrise.Bench.Match;

/// <summary>One frame of a story match played by the autoplayer, on a course of walls and coins.</summary>
[MemoryDiagnoser]
public class MatchFrameBenchmark
{
    private FixedStepDriver _driver = null!;
    private ModalityStory _controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(1);
        world.Input.SetScreenSize(1080, 1920);
        _driver = new FixedStepDriver(world);
        var root = world.CreateObject("Match");
        _controller = root.AddComponent<ModalityStory>(c =>
        {
            c.verticalUpperLimit = 100000f;
            c.levelDesignParent = root.CreateChild("Level");
            c.sceneManagersBuilder = parent =>
            {
                var managers = parent.GameObject.CreateChild("Managers");
                managers.AddComponent<MatchTime>();
                managers.AddComponent<CoinsManager>();
                managers.AddComponent<InputController>();
                managers.AddComponent<LifePoints>(l => l.hpMax = 1000000);
                var camera = managers.CreateChild("Camera");
                camera.AddComponent<Camera>(cam => cam.OrthographicSize = 8f);
                managers.AddComponent<CameraManager>(m => m.cameraComponent = camera.GetComponent<Camera>());
                managers.AddComponent<PauseUtilities>();
                managers.AddComponent<BeginMatch>(b =>
                {
                    b.barsBuilder = p =>
                    {
                        var bars = p!.GameObject.CreateChild("Bars");
                        foreach (var x in new[] { -4f, 4f })
                        {
                            var bar = bars.CreateChild("Bar");
                            bar.Transform.Position = new Vector3(x, 2f, 0f);
                            bar.AddComponent<BoxCollider2D>(box => box.Size = new Vector2(0.3f, 2f));
                            bar.AddComponent<ObstaclePalette>();
                            bar.AddComponent<BarController>();
                        }
                        return bars;
                    };
                    b.ballBuilder = p =>
                    {
                        var ball = p!.GameObject.CreateChild("Ball");
                        ball.Layer = 8;
                        ball.Transform.Position = new Vector3(0f, 2f, 0f);
                        ball.AddComponent<CircleCollider2D>(circle => circle.Radius = 0.25f);
                        ball.AddComponent<Ball>();
                        return ball;
                    };
                });
                return managers;
            };
        });
        var level = root.Transform.Find("Level")!.GameObject;
        for (var i = 0; i < 200; i++)
        {
            var coin = level.CreateChild("Coin");
            coin.Transform.Position = new Vector3((i % 5) - 2f, 4f + i * 2f, 0f);
            coin.AddComponent<CircleCollider2D>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
            coin.AddComponent<Coin>();
        }
        _controller.Init(new WorldData(), new LevelData { TimeRequired = 60f });
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        _driver.Step(600);
    }

    [Benchmark]
    public void MatchFrame() => _driver.Step();
}
