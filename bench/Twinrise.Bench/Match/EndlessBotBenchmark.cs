using BenchmarkDotNet.Attributes;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Foundation;

namespace Twinrise.Bench.Match;

/// <summary>
/// Ten minutes of game time of the endless mode played by the autoplayer, headless at 60 frames per second,
/// taking every revive so the generator keeps stacking chunks. One operation is the whole run of 36,000 frames:
/// frames per second = 36,000 / the mean time. The peak of live objects and the managed heap after the run are
/// printed at the end.
/// </summary>
[MemoryDiagnoser]
public class EndlessBotBenchmark
{
    public const int Frames = 10 * 60 * 60;

    private GameCatalog _catalog = null!;
    private LevelData _level = null!;
    private int _peakObjects;
    private long _heapAfterRun;

    [GlobalSetup]
    public void Setup()
    {
        _catalog = GameCatalog.LoadDefault();
        _level = _catalog.Modes.EndlessLevel!;
    }

    [Benchmark]
    public float TenMinutesOfEndless()
    {
        var world = new World(1);
        world.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(world, _catalog, _level);
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        var controller = session.Controller;
        var driver = new FixedStepDriver(world);
        for (var frame = 0; frame < Frames; frame++)
        {
            driver.Step();
            if (controller.CurrentPhase == Phase.GameLost) controller.ResetAndContinue();
            if ((frame & 1023) == 0) _peakObjects = Math.Max(_peakObjects, Count(session.Root));
        }
        _heapAfterRun = GC.GetTotalMemory(forceFullCollection: true);
        return controller.Statistics.Distance;
    }

    [GlobalCleanup]
    public void Report() =>
        Console.WriteLine($"// Endless run: peak live objects {_peakObjects}, managed heap after a run {_heapAfterRun / 1024} KiB");

    private static int Count(GameObject node)
    {
        var count = 1;
        foreach (var child in node.Transform.Children) count += Count(child.GameObject);
        return count;
    }
}
