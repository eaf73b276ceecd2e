using BenchmarkDotNet.Attributes;
using Twinrise.Game.Data;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Match.Simulation;

namespace Twinrise.Bench.Match;

/// <summary>
/// Playing a recorded one-minute story level again headless, from the file's bytes to the report: what checking a
/// replay costs. Recording is measured as part of the first level's frame (the recorder runs in every match).
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmark
{
    private GameCatalog _catalog = null!;
    private byte[] _file = null!;

    [GlobalSetup]
    public void Setup()
    {
        _catalog = GameCatalog.LoadDefault();
        var path = Path.Combine(Path.GetTempPath(), $"twinrise-bench-{Environment.ProcessId}{ReplayFile.Extension}");
        MatchSimulation.Run(_catalog, _catalog.Level(101)!, seed: 1, bot: true, maxSeconds: 300,
            world => world.Services.Register<IReplaySink>(new ReplayFileSink(path)));
        _file = File.ReadAllBytes(path);
        File.Delete(path);
    }

    [Benchmark]
    public string ReplayFirstLevel() => ReplaySimulation.Run(_catalog, ReplayFile.Read(new MemoryStream(_file))).Result;
}
