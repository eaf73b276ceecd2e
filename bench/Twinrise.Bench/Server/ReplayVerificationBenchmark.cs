/*
 * Measures ReplayVerifier on a single replay recorded in Setup by the autoplayer, once alone and
 * once in a parallel batch. Setup runs before the measurements and leaves the verifier, the
 * encoded replay and its report in fields that both benchmarks read without changing.
 */
using BenchmarkDotNet.Attributes;
using Twinrise.Game.Data;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Match.Simulation;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Storage;
using Twinrise.Server.Verification;

namespace Twinrise.Bench.Server;

/// <summary>
/// The server's side of a verified result: one replayed one-minute story level from the report's field to the
/// verdict, and 100 of them on the verification workers at once (replays per second = 100 / the mean).
/// </summary>
[MemoryDiagnoser]
public class ReplayVerificationBenchmark
{
    private ReplayVerifier _verifier = null!;
    private string _field = null!;
    private MatchReport _report = null!;
    /// <summary>
    /// Upper limit for the parallel batch, taken from the same settings and default as the
    /// verifier's.
    /// </summary>
    private int _workers;

    [GlobalSetup]
    public void Setup()
    {
        var game = GameCatalog.LoadDefault();
        var settings = new VerificationSettings();
        _verifier = new ReplayVerifier(GameCatalogAdapter.Create(game), settings);
        var kept = new KeptReplay();
        // The fixed seed keeps the replay, and so the amount of work, the same from run to run.
        var played = MatchSimulation.Run(game, game.Level(101)!, seed: 1, bot: true, maxSeconds: 300, world => world.Services.Register<IReplaySink>(kept));
        _field = System.Buffers.Text.Base64Url.EncodeToString(ReplayFile.ToBytes(kept.Replay!));
        // The claims come from the simulation that made the replay, so the verdict can be
        // positive.
        _report = new MatchReport("bench", 101, played.CoinsPicked, played.DistanceReached, played.MatchTime, played.Bounces,
            played.LifePointsLeft, -1, -1, played.Experience, played.Score[^1]);
        _workers = settings.Workers ?? VerificationSettings.DefaultWorkers;
        // A refusal might end early and give a flattering time, so Setup stops here unless the
        // replay verifies.
        if (Verify() != VerificationState.Verified) throw new InvalidOperationException("the benchmark's replay does not verify");
    }

    [Benchmark]
    public VerificationState Verify() => _verifier.Verify(_field, _report, CancellationToken.None).State;

    [Benchmark]
    public int VerifyHundredOnTheWorkers()
    {
        var verified = 0;
        Parallel.For(0, 100, new ParallelOptions { MaxDegreeOfParallelism = _workers }, _ =>
        {
            if (Verify() == VerificationState.Verified) Interlocked.Increment(ref verified);
        });
        // Returning the count keeps the verdicts in use; 100 means every replay passed.
        return verified;
    }

    private sealed class KeptReplay : IReplaySink
    {
        public Replay? Replay { get; private set; }

        public void Keep(Replay replay) => Replay = replay;
    }
}
