using BenchmarkDotNet.Attributes;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;

namespace Twinrise.Bench.Match;

/// <summary>A steady frame of the first story level played by the autoplayer, as the headless simulation runs it.</summary>
[MemoryDiagnoser]
public class FirstLevelBenchmark
{
    private FixedStepDriver _driver = null!;
    private ModalityManager _controller = null!;
    private World _world = null!;
    private GameCatalog _catalog = null!;

    [GlobalSetup]
    public void Setup()
    {
        _catalog = GameCatalog.LoadDefault();
        Open();
    }

    private void Open()
    {
        _world = new World(1);
        _world.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(_world, _catalog, _catalog.Level(101)!);
        _controller = session.Controller;
        _world.CreateObject("bot").AddComponent<AutoPlayer>();
        _driver = new FixedStepDriver(_world);
        _driver.Step(300);
    }

    [Benchmark]
    public void LevelFrame()
    {
        // A finished match is opened again outside the measured frames' budget only rarely.
        if (_controller.CurrentPhase != Phase.Gameplay && _world.Clock.FrameCount > 400) Open();
        _driver.Step();
    }
}
