using System.Numerics;
using BenchmarkDotNet.Attributes;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match.Bots;

namespace Twinrise.Bench.Match;

/// <summary>
/// One frame of a story match played by the autoplayer on a course of 200 coins and no finish in reach, built
/// from the game's own match templates, so it measures a steady frame without level loads.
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
        LevelSession.RegisterContent(world, catalog.Assets);
        _driver = new FixedStepDriver(world);
        var root = world.CreateObject("Match");
        var controller = root.AddComponent<ModalityStory>(c =>
        {
            c.verticalUpperLimit = 100000f;
            c.levelDesignParent = root.CreateChild("Level");
            c.sceneManagers = new AssetReference("Match/Managers");
        });
        var coin = catalog.Assets.LoadTemplate("Match/Coin");
        for (var i = 0; i < 200; i++)
            coin.Instantiate(world, controller.levelDesignParent!.Transform).Transform.Position = new Vector3((i % 5) - 2f, 4f + i * 2f, 0f);
        controller.Init(catalog.Worlds[0], catalog.Worlds[0].Levels[0]);
        _controller = controller;
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        for (var frame = 0; frame < 600; frame++)
        {
            MatchFrame();
        }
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
