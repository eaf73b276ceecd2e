using System.Collections.Concurrent;
using Twinrise.Game.Data;

namespace Twinrise.Game.Match.Simulation;

/// <summary>One headless match of a batch: a level played with one seed.</summary>
public sealed record SimulationRun(LevelData Level, int Seed);

/// <summary>
/// Plays many headless matches in one process: the catalog (and the templates its loader has parsed) is shared,
/// and every match runs in a world of its own on its own thread, so a run's report is the one a single run with
/// that level and seed prints. Reports come back in the order of the runs, each as soon as it and those before
/// it are done.
/// </summary>
public static class SimulationBatch
{
    public static IEnumerable<SimulationReport> Run(GameCatalog catalog, IReadOnlyList<SimulationRun> runs, bool bot, double maxSeconds, int? parallelism = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(runs);
        if (runs.Count == 0) return [];
        var workers = Math.Clamp(parallelism ?? Environment.ProcessorCount, 1, runs.Count);
        if (workers == 1) return runs.Select(run => MatchSimulation.Run(catalog, run.Level, run.Seed, bot, maxSeconds));
        // Load balancing hands out one run at a time: boss levels run several times longer than the rest.
        return Partitioner.Create(runs.ToArray(), loadBalance: true)
            .AsParallel()
            .AsOrdered()
            .WithDegreeOfParallelism(workers)
            .WithMergeOptions(ParallelMergeOptions.NotBuffered)
            .Select(run => MatchSimulation.Run(catalog, run.Level, run.Seed, bot, maxSeconds));
    }
}
