/*
 * Times the verification of one recorded replay in two ways and prints the results. Run first
 * repeats the verifier's steps by hand on the calling thread, with Lap adding each step's time and
 * allocations to its slot, then has several threads run the whole verifier. The six slots, the Lap
 * calls and the printed names go by the same index, so a step added or moved must change in all
 * three.
 */
using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using Twinrise.Engine.Timing;
using Twinrise.Game.Data;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Match.Simulation;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Storage;
using Twinrise.Server.Verification;

namespace Twinrise.Bench.Server;

/// <summary>
/// Where the verifier's time goes (<c>--verify-phases [replays] [workers]</c>): one one-minute story level's replay
/// taken apart into the steps the verifier runs (reading the field, checking the replay, creating its world, opening its match, its
/// fixed steps, its report), each timed over many runs, then the whole verification on the workers at once with
/// the CPU time it took per replay. The catalog and the first runs (compilation) are not counted.
/// </summary>
public static class ReplayVerificationPhases
{
    /// <summary>
    /// Arguments are optional and go by position: the number of replays, 200 if absent, then the
    /// workers, otherwise taken from the settings.
    /// </summary>
    public static void Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var game = GameCatalog.LoadDefault();
        var settings = new VerificationSettings();
        var workers = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : settings.Workers ?? VerificationSettings.DefaultWorkers;
        var verifier = new ReplayVerifier(GameCatalogAdapter.Create(game), settings);
        var kept = new KeptReplay();
        var played = MatchSimulation.Run(game, game.Level(101)!, seed: 1, bot: true, maxSeconds: 300, world => world.Services.Register<IReplaySink>(kept));
        var field = Base64Url.EncodeToString(ReplayFile.ToBytes(kept.Replay!));
        var report = new MatchReport("bench", 101, played.CoinsPicked, played.DistanceReached, played.MatchTime, played.Bounces,
            played.LifePointsLeft, -1, -1, played.Experience, played.Score[^1]);
        // Twenty unmeasured runs let the code compile before the clock matters.
        for (var i = 0; i < 20; i++) verifier.Verify(field, report, CancellationToken.None);

        var phases = new double[6];
        var bytes = new long[6];
        for (var i = 0; i < count; i++)
        {
            // Set anew each round, so allocations between rounds are not charged to the first
            // step.
            _allocated = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            var replay = ReplayFile.Read(new MemoryStream(Base64Url.DecodeFromChars(field)));
            phases[0] += Lap(clock, bytes, 0);
            var level = ReplaySimulation.Check(game, replay);
            phases[1] += Lap(clock, bytes, 1);
            var world = ReplaySimulation.CreateWorld(replay);
            phases[2] += Lap(clock, bytes, 2);
            var session = ReplaySimulation.Open(world, game, level, replay);
            // Set before the first step, so the recorder holds the replay's host by the time
            // Finish makes the report.
            session.Recorder.Host = replay.Host;
            phases[3] += Lap(clock, bytes, 3);
            var driver = new FixedStepDriver(world);
            // Ends at the recorded number of steps or as soon as the match is over, whichever
            // comes first.
            for (var step = 0; step < replay.StepCount && session.Controller.CurrentPhase != Twinrise.Game.Foundation.Phase.EndLevel; step++)
            {
                driver.Step();
                // A lost match is moved on to its end at once, which also stops the loop at its
                // next check.
                if (session.Controller.CurrentPhase == Twinrise.Game.Foundation.Phase.GameLost) session.Controller.ChangePhase(Twinrise.Game.Foundation.Phase.EndLevel);
            }
            // A replay that runs out before the match ends gets no score. The calculation counts
            // as part of playing the steps.
            if (session.Controller.CurrentPhase == Twinrise.Game.Foundation.Phase.EndLevel) session.Controller.CalculateScore();
            phases[4] += Lap(clock, bytes, 4);
            session.Recorder.Finish();
            phases[5] += Lap(clock, bytes, 5);
        }
        string[] names = ["read the field", "check the replay", "create its world", "open its match", "play its steps", "report"];
        // Sums over the rounds become means; bytes are also divided by 1024 for KiB.
        for (var i = 0; i < phases.Length; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{names[i],-18} {phases[i] / count,8:0.000} ms {bytes[i] / count / 1024.0,10:0.0} KiB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"steps",-18} {StepsOf(kept.Replay!),8}"));

        // As the verification queue runs them: threads of their own, each below the request threads' priority.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var verified = 0;
        // The workers draw numbers from here until they reach count. With 200 replays they get 0
        // to 199, and each worker stops at its first higher number.
        var next = -1;
        var nice = "?";
        var threads = Enumerable.Range(0, workers).Select(index => new Thread(() =>
        {
            WorkerPriority.LowerCurrentThread();
            // One worker reads its value after lowering itself, which shows whether the change
            // took effect. The main thread uses it after the joins.
            if (index == 0) nice = NiceOfThisThread();
            while (Interlocked.Increment(ref next) < count)
            {
                if (verifier.Verify(field, report, CancellationToken.None).State == VerificationState.Verified) Interlocked.Increment(ref verified);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var seconds = wall.Elapsed.TotalSeconds;
        // This is the CPU of the whole process, so collections and other runtime threads are
        // included in the cost per replay.
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{verified}/{count} verified on {workers} workers (nice {nice}) in {seconds:0.00} s: {count / seconds:0.0} replays a second, {cpuMs / count:0.0} ms of CPU each (load average {MachineLoad.OneMinuteAverage()})"));
    }

    private static int StepsOf(Replay replay) => replay.StepCount;

    /// <summary>
    /// The allocation count at the last lap. It belongs to the one thread that runs the phases, as
    /// the runtime's counter is per thread.
    /// </summary>
    private static long _allocated;

    /// <summary>
    /// Returns the milliseconds since the last lap and adds the bytes allocated since then to the
    /// phase's slot. The time is read first and the clock restarted last, which keeps this
    /// bookkeeping out of both steps.
    /// </summary>
    private static double Lap(Stopwatch clock, long[] bytes, int phase)
    {
        var ms = clock.Elapsed.TotalMilliseconds;
        var now = GC.GetAllocatedBytesForCurrentThread();
        bytes[phase] += now - _allocated;
        _allocated = now;
        clock.Restart();
        return ms;
    }

    private static string NiceOfThisThread()
    {
        // Index 18 of the line split at spaces is the nice value, provided the thread's name has
        // no space. Where /proc is missing the read fails and a question mark is shown.
        try { return File.ReadAllText("/proc/thread-self/stat").Split(' ')[18]; }
        catch (IOException) { return "?"; }
    }

    private sealed class KeptReplay : IReplaySink
    {
        public Replay? Replay { get; private set; }

        public void Keep(Replay replay) => Replay = replay;
    }
}
