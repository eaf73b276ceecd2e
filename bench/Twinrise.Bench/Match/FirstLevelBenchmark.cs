using BenchmarkDotNet.Attributes;
using Twinrise.Engine.Timing;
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
        // The finish moves out of reach, so every measured frame is a frame of play at the top of the course.
        if (_controller is ModalityStory story) story.finishLinePos = float.MaxValue;
        _driver.Step(600);
    }

    [Benchmark]
    public void LevelFrame() => _driver.Step();
}
