using System.Numerics;
using BenchmarkDotNet.Attributes;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match.Bots;

namespace Twinrise.Bench.Match;

/// <summary>
/// One frame of a story match played by the autoplayer, opened with <see cref="LevelSession.Open"/> as the window and
/// the simulation open it (the first level), with 200 more coins up the column the ball climbs and the finish moved
/// out of reach, so it measures a steady frame of play that keeps taking coins, without level loads.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmark
{
    private FixedStepDriver _driver = null!;
    private ModalityManager _controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        var catalog = GameCatalog.LoadDefault();
        var world = new World(1);
        world.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(world, catalog, catalog.Level(101)!, seed: 1);
        _controller = session.Controller;
        _driver = new FixedStepDriver(world);
        if (!_driver.RunUntil(() => session.IsInitialized, 600)) throw new InvalidOperationException("The first level did not start.");
        // The finish line registers its height as the course starts; moving it up is what a taller course would do.
        _driver.Step(2);
        _controller.RegisterAltitudeMax(100000f);
        var coin = catalog.Assets.LoadTemplate("Match/Coin");
        for (var i = 0; i < 200; i++)
            coin.Instantiate(world, _controller.GetLevelDesignParent()!.Transform).Transform.Position = new Vector3((i % 5) - 2f, 4f + i * 2f, 0f);
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        for (var frame = 0; frame < 600; frame++)
        {
            MatchFrame();
        }
        if (_controller.CurrentPhase != Phase.Gameplay || _controller.Statistics.PickedCoins == 0)
            throw new InvalidOperationException($"The warm-up ended in {_controller.CurrentPhase} with {_controller.Statistics.PickedCoins} coins taken.");
    }

    [Benchmark]
    public void MatchFrame()
    {
        _driver.Step();
        // A lost match goes on at once, as a revive does, so every measured frame is one of play. (Lives are
        // not raised instead: the HUD draws one heart per life.)
        if (_controller.CurrentPhase == Phase.GameLost)
        {
            _controller.ResetAndContinue();
        }
    }
}
