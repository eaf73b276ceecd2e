/*
 * Measures how much verifying replays slows the server's other pages by running the same page load
 * twice against one embedded server, the second time with paced replay reports added. RunAsync
 * records matches or reads them from a file before the server starts, then seeds, warms up and
 * calls PagesAsync twice. One LoadPlan serves both calls and its counter of plain reports runs on
 * between them, so the second phase finds started matches the first did not use. Progress is read
 * from the matches table's verification column and thread CPU from /proc, so it needs Linux.
 */
using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Dapper;
using Twinrise.Game.Data;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Match.Simulation;
using Twinrise.Server.Hosting;
using Twinrise.Server.Storage;
using Twinrise.Server.Verification;
using Twinrise.Shared.Protocol;

namespace Twinrise.Bench.Server;

/// <summary>
/// The other pages while the server verifies replays (<c>--load --with-replays</c>): one server on the game's own
/// content, the leaderboard and reports without replays from concurrent clients for a fixed time, first alone and
/// then with reports carrying real one-minute replays sent at a steady rate, each a match of its own. Prints the
/// pages' figures side by side, the replays verified per second, and the CPU the threads of each priority used
/// (the verification workers run at nice 10, the request threads at 0). Bounded in time and requests.
/// <code>dotnet run -c Release --project bench/Twinrise.Bench -- --load --with-replays [--verify-rate 100] [--seconds 10] [--provider sqlite|postgres] [--concurrency 64]</code>
/// </summary>
internal static class ReplayLoad
{
    /// <summary>
    /// The recordings, the seeded sessions and the reports' level field must all name this one
    /// level, or a report would not meet the started match that waits for it.
    /// </summary>
    private const int ReplayLevel = 101;

    /// <summary>
    /// Returns 0 once both phases have run; failed requests are printed and counted in the results
    /// but do not change the exit code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = ReplayLoadOptions.Parse(args);
        Twinrise.Engine.Diagnostics.Logs.SetConsoleEnabled(false);
        var game = GameCatalog.LoadDefault();
        var catalog = GameCatalogAdapter.Create(game);
        var levels = game.Levels.Where(l => !l.IsTutorial && !l.IsEndless).Select(l => l.DatabaseId).ToArray();
        // One recorded match is wanted for every replay report due in the phase: 100 a second for
        // 10 s needs 1,000, and a fraction is rounded up.
        var replayCount = (int)Math.Ceiling(options.Rate * options.Seconds);
        Console.WriteLine($"Replays under load: {options.Provider}, {options.Accounts:N0} accounts, {options.Matches:N0} stored matches on {levels.Length} story levels, " +
                          $"{options.Seconds:0.#} s per phase, {options.Concurrency} clients (3/4 leaderboard, 1/4 reports without replays), " +
                          $"{options.Rate:0.#} reports with replays a second, {Environment.ProcessorCount} cores, load average {MachineLoad.OneMinuteAverage()}");

        // Recording loads every core, so it has to be over before the server starts and the
        // measuring begins.
        var played = RecordOrReuse(game, replayCount);

        // The random suffix keeps runs side by side apart. The SQLite file goes in here; with
        // PostgreSQL nothing in this method uses the folder.
        var folder = Path.Combine(Path.GetTempPath(), "twinrise-replay-load-" + Guid.NewGuid().ToString("N")[..8]);
        var database = options.Provider == "postgres"
            ? await (await ThrowawayPostgres.GetAsync() ?? throw new InvalidOperationException(ThrowawayPostgres.UnavailableReason)).CreateDatabaseAsync()
            : Path.Combine(folder, "load.db");
        // Port 0 lets the system choose a free port, so the address must be read from
        // server.BaseUrl afterwards.
        await using var server = await EmbeddedServer.StartAsync(new ServerSettings { Database = database, Urls = "http://127.0.0.1:0" }, catalog);
        try
        {
            // The server's own Database object is used for seeding and counting, so both see the
            // very store the requests write to.
            var db = (Database)server.Services.GetService(typeof(Database))!;
            var plan = new LoadPlan(options, levels, played);
            await plan.SeedAsync(db);
            // The pool has room for the page clients and the replay senders together, 64 + 32 = 96
            // by default. With a smaller limit they would queue for connections in the client, and
            // that wait would show as server latency.
            using var http = new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = options.Concurrency + ReplaySenders,
                PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
                UseProxy = false,
            })
            { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(60) };

            // Compilation and the filling of caches and connections happen here, outside the
            // figures. Leaderboard requests leave the started matches untouched for the phases.
            await ServerLoad.PhaseAsync(http, "warm-up", 5000, options.Concurrency, plan.Leaderboard);
            // This phase has to come first: once replays have been sent, their verification could
            // run on into the phase that is meant to be without it.
            var alone = await PagesAsync(http, plan, options, "without replays", withReplays: false, db);
            var mixed = await PagesAsync(http, plan, options, $"with {options.Rate:0.#} reports with replays a second", withReplays: true, db);
            Console.WriteLine();
            Console.WriteLine($"{"Page",-24} {"without replays",30} {"with replays",30}");
            foreach (var (a, b) in new[] { (alone.Leaderboard, mixed.Leaderboard), (alone.Reports, mixed.Reports) })
                Console.WriteLine($"{a.Name,-24} {a.PerSecond,12:F0} req/s, p99 {a.P99,7:F2} ms {b.PerSecond,12:F0} req/s, p99 {b.P99,7:F2} ms");
            Console.WriteLine($"load average at the end {MachineLoad.OneMinuteAverage()}");
            return 0;
        }
        finally
        {
            // The server stops before its files go. Pooled SQLite connections may still hold the
            // database open after that, so the pools are cleared before the folder is deleted.
            await server.StopAsync();
            if (Directory.Exists(folder))
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>At most this many reports with replays are on their way at once.</summary>
    private const int ReplaySenders = 32;

    /// <summary>What a report of a recorded match says, and its replay's form field.</summary>
    private sealed record Played(int Coins, float Distance, float Time, int Bounces, int Lives, int Experience, string Replay)
    {
        /// <summary>
        /// Copies the simulation's own outcome, so that the report sent with the replay makes the
        /// same claims the replay leads to.
        /// </summary>
        public static Played Of(SimulationReport report, string replay) =>
            new(report.CoinsPicked, report.DistanceReached, report.MatchTime, report.Bounces, report.LifePointsLeft, report.Experience, replay);

        /// <summary>
        /// The order of the fields is the file's format and must stay the one FromLine reads. Tabs
        /// can separate them because the replay is Base64Url text, which contains none.
        /// </summary>
        public string ToLine() => string.Join('\t', WireFormat.Int(Coins), WireFormat.Float(Distance), WireFormat.Float(Time), WireFormat.Int(Bounces),
            WireFormat.Int(Lives), WireFormat.Int(Experience), Replay);

        /// <summary>
        /// Expects the seven fields of ToLine in order and throws on a line with fewer or with a
        /// malformed number. Numbers are read with the invariant culture, so the machine's locale
        /// does not matter.
        /// </summary>
        public static Played FromLine(string line)
        {
            var f = line.Split('\t');
            static int I(string v) => int.Parse(v, CultureInfo.InvariantCulture);
            static float F(string v) => float.Parse(v, CultureInfo.InvariantCulture);
            return new Played(I(f[0]), F(f[1]), F(f[2]), I(f[3]), I(f[4]), I(f[5]), f[6]);
        }
    }

    /// <summary>
    /// Registered in a simulated world's services to catch the replay it hands over; the caller
    /// reads it once the run has returned.
    /// </summary>
    private sealed class KeptReplay : IReplaySink
    {
        public Replay? Replay { get; private set; }

        public void Keep(Replay replay) => Replay = replay;
    }

    /// <summary>
    /// The recorded matches of an earlier run of the same content, or new ones (recording is the autoplayer's work and
    /// takes minutes on a busy machine); kept in the temporary folder by the level's content version. A replay the
    /// server's game no longer reproduces is counted as refused, so a stale file shows.
    /// </summary>
    private static Played[] RecordOrReuse(GameCatalog game, int count)
    {
        // Level, content version and count are all part of the file name, so changed content or
        // another rate or duration leads to a new recording instead of an unfitting one.
        var version = ContentVersion.Of(game, game.Level(ReplayLevel)!);
        var file = Path.Combine(Path.GetTempPath(), $"twinrise-replay-load-{ReplayLevel}-{version}-{count}.tsv");
        if (File.Exists(file))
        {
            var kept = File.ReadAllLines(file).Select(Played.FromLine).ToArray();
            Console.WriteLine($"  {kept.Length} recorded matches of level {ReplayLevel} read from {file}");
            return kept;
        }
        var clock = Stopwatch.StartNew();
        var played = Record(game, count);
        Console.WriteLine($"  recorded {played.Length} one-minute matches of level {ReplayLevel} (seeds 1-{count}) in {clock.Elapsed.TotalSeconds:F1} s");
        // The lines are written under another name and moved into place when complete. A run
        // broken off while writing therefore leaves no half file that the next run would take for
        // a full one.
        File.WriteAllLines(file + ".part", played.Select(p => p.ToLine()));
        File.Move(file + ".part", file, overwrite: true);
        return played;
    }

    /// <summary>Distinct matches: a replay may be reported once, so every report with a replay needs a match of its own.</summary>
    private static Played[] Record(GameCatalog game, int count)
    {
        var level = game.Level(ReplayLevel)!;
        // Each iteration writes only its own slot, so the parallel loop needs no lock and the
        // order follows the seeds whichever match ends first.
        var played = new Played?[count];
        Parallel.For(0, count, i =>
        {
            var kept = new KeptReplay();
            // Seeds start at 1, and a different one per index is what makes the matches distinct.
            // Each run gets a sink of its own, so parallel matches cannot overwrite each other's
            // replay.
            var report = MatchSimulation.Run(game, level, seed: i + 1, bot: true, maxSeconds: 300, world => world.Services.Register<IReplaySink>(kept));
            // A match that reached the time limit is left out and its slot stays null.
            if (report.Result != "timeout") played[i] = Played.Of(report, Base64Url.EncodeToString(ReplayFile.ToBytes(kept.Replay!)));
        });
        // Drops the empty slots, so the result can be shorter than count; later code goes by its
        // length, not by the number asked for.
        return [.. played.OfType<Played>()];
    }

    /// <summary>
    /// The two page results that RunAsync sets side by side; the replay reports' own figures are
    /// printed within the phase.
    /// </summary>
    private sealed record PagesResult(PhaseResult Leaderboard, PhaseResult Reports);

    /// <summary>
    /// Runs one phase: samples the counters, starts the loads together, samples again when the page
    /// clients are done, and with replays waits for the verification to catch up. What the phase
    /// cost is the difference between samples, since the counters cover the whole process or table.
    /// </summary>
    private static async Task<PagesResult> PagesAsync(HttpClient http, LoadPlan plan, ReplayLoadOptions options, string phase, bool withReplays, Database db)
    {
        var duration = TimeSpan.FromSeconds(options.Seconds);
        // In this column 1 is pending, 2 verified and 3 refused, as the output below names them.
        // Judged means either verdict.
        var judgedBefore = await CountAsync(db, "verification IN (2, 3)");
        var threadsBefore = ThreadsByNice();
        var gcBefore = GcFigures.Now();
        var writerBefore = ThreadCpu.Sample(ThreadCpu.SqliteWriter);
        // Three quarters of the clients, rounded down, read the leaderboard and the rest send
        // reports: 64 gives 48 and 16. Each side keeps at least one, so a concurrency of 1 runs
        // two clients.
        var leaderboardClients = Math.Max(1, options.Concurrency * 3 / 4);
        Console.WriteLine($"  {phase} (load average {MachineLoad.OneMinuteAverage()}):");
        // None of the three loads is awaited as it starts, which is what makes them overlap.
        var leaderboard = TimedAsync(http, "GetLevelLeaderboard", leaderboardClients, duration, plan.Leaderboard);
        var reports = TimedAsync(http, "InsertMatch, no replay", Math.Max(1, options.Concurrency - leaderboardClients), duration, plan.PlainReport);
        var sent = withReplays ? SendReplaysAsync(http, plan, options) : Task.FromResult<PhaseResult?>(null);
        // Only the page clients are awaited here. The samples that follow are taken at once, so
        // that replay reports still on their way do not stretch the phase's figures.
        var results = await Task.WhenAll(leaderboard, reports);
        var judgedInPhase = await CountAsync(db, "verification IN (2, 3)") - judgedBefore;
        var threads = ThreadsByNice().Report(threadsBefore);
        var gc = GcFigures.Now().Since(gcBefore);
        Console.WriteLine($"    {results[0]}");
        Console.WriteLine($"    {results[1]}");
        // Must be awaited before the writes are counted and before the drain starts, as until then
        // new replays can still arrive.
        var replays = await sent;
        // Both kinds of report write to the database, so they share the writer's cost; leaderboard
        // requests are not counted.
        var writes = results[1].Requests + (replays?.Requests ?? 0);
        ServerLoad.PrintWriterCost(writerBefore, Math.Max(1, writes));
        Console.WriteLine("    " + gc);
        if (replays is not null)
        {
            Console.WriteLine($"    {replays}");
            // Polls every 100 ms until no match is pending, for at most two minutes. The time
            // shown thus runs from the last replay report's answer and is exact to about one poll;
            // what is left after the limit is printed as pending.
            var drain = Stopwatch.StartNew();
            while (await CountAsync(db, "verification = 1") > 0 && drain.Elapsed < TimeSpan.FromSeconds(120)) await Task.Delay(100);
            var verified = await CountAsync(db, "verification = 2");
            var refused = await CountAsync(db, "verification = 3");
            var pending = await CountAsync(db, "verification = 1");
            // Sampled again after the drain, because the workers' time must cover the replays
            // judged after the phase as well. Dividing it by every judged replay gives the cost of
            // one.
            var workerSeconds = ThreadsByNice().WorkerSeconds(threadsBefore);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    replays judged during the phase {judgedInPhase} ({judgedInPhase / options.Seconds:F1} a second), all {verified + refused} judged {drain.Elapsed.TotalSeconds:F1} s after it " +
                $"({verified} verified, {refused} refused, {pending} pending); the workers' CPU {workerSeconds * 1000 / Math.Max(1, verified + refused):F1} ms a replay"));
        }
        Console.WriteLine("    " + threads);
        return new PagesResult(results[0], results[1]);
    }

    /// <summary>
    /// Sizes the latency recorder and caps the request numbers, so a very fast server ends the
    /// phase early rather than overrunning the recorder.
    /// </summary>
    private const int MaxTimedRequests = 2_000_000;

    /// <summary>Clients that send one request after another until the time is up (or the plan runs out).</summary>
    private static async Task<PhaseResult> TimedAsync(HttpClient http, string name, int clients, TimeSpan duration, Func<int, HttpRequestMessage> build)
    {
        var recorder = new LatencyRecorder(MaxTimedRequests);
        // The clients share this counter. It starts at -1 so that the first increment yields 0.
        var next = -1;
        string? firstError = null;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            int i;
            // The clock is checked before a number is taken, so no number is drawn after the time
            // is up. Requests already begun are still finished and recorded.
            while (wall.Elapsed < duration && (i = Interlocked.Increment(ref next)) < MaxTimedRequests)
            {
                var error = await SendAsync(http, build(i), recorder);
                // Stores the error only while the field is still null, so the first failure
                // survives when several clients fail at once.
                if (error is not null) Interlocked.CompareExchange(ref firstError, error, null);
            }
        })));
        if (firstError is not null) Console.WriteLine($"    first failure of {name}: {firstError}");
        // The elapsed time includes the last requests' tail, so the rate is computed over the time
        // the recorded requests really took.
        return recorder.Result(name, wall.Elapsed);
    }

    /// <summary>Reports with replays at the planned rate for the phase's time, each due at its own moment.</summary>
    private static async Task<PhaseResult?> SendReplaysAsync(HttpClient http, LoadPlan plan, ReplayLoadOptions options)
    {
        var recorder = new LatencyRecorder(plan.ReplayCount);
        // Holds the loop back when 32 reports are unanswered, so a slow server lowers the real
        // rate instead of piling up requests without limit.
        using var gate = new SemaphoreSlim(ReplaySenders);
        string? firstError = null;
        var wall = Stopwatch.StartNew();
        var sends = new List<Task>();
        for (var i = 0; i < plan.ReplayCount; i++)
        {
            // Report i is due i / Rate seconds after the start: at 100 a second, number 250 at 2.5
            // s. Counting from the start keeps small delays from adding up, and a late report goes
            // out at once because its wait is negative.
            var wait = TimeSpan.FromSeconds(i / options.Rate) - wall.Elapsed; // read once: the clock moves between two reads
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            await gate.WaitAsync();
            // The lambda needs a copy: a for loop has one variable for all its rounds, and a task
            // that starts late would read a later number.
            var index = i;
            sends.Add(Task.Run(async () =>
            {
                try
                {
                    var error = await SendAsync(http, plan.ReplayReport(index), recorder);
                    if (error is not null) Interlocked.CompareExchange(ref firstError, error, null);
                }
                finally
                {
                    // Released even when the send throws; a lost place would narrow the gate for
                    // the rest of the phase.
                    gate.Release();
                }
            }));
        }
        // The tasks still release the gate, so they must end before this method returns and
        // disposes it.
        await Task.WhenAll(sends);
        if (firstError is not null) Console.WriteLine($"    first failure of the reports with replays: {firstError}");
        return recorder.Result("InsertMatch with a replay", wall.Elapsed);
    }

    /// <summary>
    /// Sends one request, records its latency and returns null on success or the error's text.
    /// Waiting at the gate happens before this call and is not part of the latency.
    /// </summary>
    private static async Task<string?> SendAsync(HttpClient http, HttpRequestMessage request, LatencyRecorder recorder)
    {
        using var _ = request;
        var start = Stopwatch.GetTimestamp();
        string? error = null;
        try
        {
            // The time runs until the whole body has been read, not just the headers.
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            // A status of 200 is not enough: the page's own framing must report success too, since
            // a refusal can arrive in an ordinary response.
            if (response.StatusCode != HttpStatusCode.OK || !ResponseFraming.Parse(text).IsSuccess) error = $"{(int)response.StatusCode} {text}";
        }
        catch (HttpRequestException e)
        {
            error = e.Message;
        }
        recorder.Record(Stopwatch.GetTimestamp() - start, error is null);
        return error;
    }

    /// <summary>The process's collections so far: pauses, counts by generation and bytes allocated.</summary>
    private sealed record GcFigures(TimeSpan Paused, int Gen0, int Gen1, int Gen2, long Allocated, long Timestamp)
    {
        /// <summary>
        /// These are totals since the process started, so a single sample says little; Since
        /// subtracts two of them.
        /// </summary>
        public static GcFigures Now() => new(GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            GC.GetTotalAllocatedBytes(), Stopwatch.GetTimestamp());

        public string Since(GcFigures before)
        {
            var wall = Stopwatch.GetElapsedTime(before.Timestamp, Timestamp).TotalSeconds;
            // Milliseconds divided by 10 and by the seconds give percent: 50 ms in 10 s is 50 / 10
            // / 10 = 0.5 %. The collection counts overlap, as a gen2 collection also counts in
            // gen0 and gen1.
            var paused = (Paused - before.Paused).TotalMilliseconds;
            var mode = System.Runtime.GCSettings.IsServerGC ? "server" : "workstation";
            if (GC.GetConfigurationVariables().TryGetValue("HeapCount", out var heaps)) mode += $", {heaps} heaps";
            return string.Create(CultureInfo.InvariantCulture,
                $"GC ({mode}): paused {paused:F0} ms ({paused / 10 / wall:F1} % of the phase), collections gen0 {Gen0 - before.Gen0}, gen1 {Gen1 - before.Gen1}, " +
                $"gen2 {Gen2 - before.Gen2}, allocated {(Allocated - before.Allocated) / 1048576.0 / wall:F0} MB a second");
        }
    }

    /// <summary>
    /// The condition goes into the SQL as it stands; the callers here pass constant text.
    /// </summary>
    private static async Task<long> CountAsync(Database db, string condition)
    {
        await using var connection = await db.OpenAsync(CancellationToken.None);
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM matches WHERE " + condition);
    }

    /// <summary>This process's threads now: their nice value and CPU seconds, by thread id (from /proc/self/task).</summary>
    private static PriorityCpu ThreadsByNice()
    {
        var threads = new Dictionary<int, (int Nice, double Seconds)>();
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var text = File.ReadAllText(Path.Combine(task, "stat"));
                // The thread's name stands in parentheses and may itself hold spaces or
                // parentheses, so fields are counted from after the last one. Index 0 is then the
                // state, 11 and 12 are user and system time, and 16 is the nice value.
                var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                // The times are in clock ticks, taken as 100 a second: 250 user and 50 system
                // ticks make 3.0 s.
                var seconds = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
                threads[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = (int.Parse(fields[16], CultureInfo.InvariantCulture), seconds);
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
            {
                // A thread that ended while being read.
            }
        }
        return new PriorityCpu(threads);
    }

    /// <summary>Threads by id; what a thread used between two samples counts at its nice value (threads that ended in between are not counted).</summary>
    private sealed record PriorityCpu(Dictionary<int, (int Nice, double Seconds)> Threads)
    {
        /// <summary>
        /// A thread missing from the earlier sample started in between, so its whole time counts.
        /// </summary>
        private IEnumerable<(int Nice, double Seconds)> Since(PriorityCpu before) =>
            Threads.Select(t => (t.Value.Nice, t.Value.Seconds - (before.Threads.TryGetValue(t.Key, out var then) ? then.Seconds : 0)));

        /// <summary>CPU seconds of the threads below normal priority (the verification workers) since <paramref name="before"/>.</summary>
        public double WorkerSeconds(PriorityCpu before) => Since(before).Where(t => t.Nice > 0).Sum(t => t.Seconds);

        /// <summary>
        /// Lists the groups from the lowest nice value up. The thread count includes threads that
        /// used no CPU in between.
        /// </summary>
        public string Report(PriorityCpu before) => "CPU by thread priority: " + string.Join(", ", Since(before).GroupBy(t => t.Nice).OrderBy(g => g.Key).Select(g =>
            string.Create(CultureInfo.InvariantCulture, $"nice {g.Key}: {g.Count()} threads, {g.Sum(t => t.Seconds):F1} s")));
    }

    /// <summary>
    /// Who sends what: reports go to accounts of their own (each with a started match of the level waiting), the
    /// reports without replays carry the figures of real matches, the leaderboard asks random accounts on random levels.
    /// </summary>
    private sealed class LoadPlan(ReplayLoadOptions options, int[] levels, Played[] played)
    {
        /// <summary>
        /// SeedAsync prepares twice this many started matches, one share for each phase. A phase
        /// that sends more eats into the other's share.
        /// </summary>
        private const int PlainReportsPerPhase = 150_000;
        /// <summary>
        /// The fixed seed gives the same sequence of accounts and levels in each run, though which
        /// client gets which pair depends on timing.
        /// </summary>
        private readonly Random _random = new(11);
        private int _plainReports = -1;

        public int ReplayCount => played.Length;

        /// <summary>
        /// Multiplying by a prime spreads neighbouring numbers over the accounts: with 100,000 of
        /// them, 1 gives 7919 and 13 gives 2947. The long factor matters, since 299,999 * 7919 is
        /// past the range of int.
        /// </summary>
        private int PlainAccount(int i) => (int)((i * 7919L) % options.Accounts);

        // Replay reports use accounts of their own, past the plain ones' sessions so neither takes the other's match.
        private int ReplayAccount(int i) => (int)((i * 104729L + 17) % options.Accounts);

        /// <summary>
        /// The order counts: matches need accounts, the level ids move while just the seeder's
        /// numbers are stored, and sessions follow because they already carry the real level id.
        /// Statistics are gathered last, over the finished data.
        /// </summary>
        public async Task SeedAsync(Database db)
        {
            var seeder = new BenchSeeder(db);
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            var clock = Stopwatch.StartNew();
            await seeder.AccountsAsync(options.Accounts, now);
            await seeder.MatchesAsync(options.Matches, options.Accounts, levels.Length, seed: 7, now);
            await using (var connection = await db.OpenAsync(CancellationToken.None))
            {
                // The seeder numbers levels 1..n; this server holds the game's catalog, so the rows move to its level ids.
                var cases = string.Join(' ', levels.Select((id, i) => $"WHEN {i + 1} THEN {id}"));
                // One CASE maps all ids in a single statement, so a row already moved cannot be
                // moved again by a later step. A number outside 1..n would become null.
                foreach (var table in new[] { "matches", "best_scores", "score_counts", "score_bands" })
                    await connection.ExecuteAsync($"UPDATE {table} SET level_id = CASE level_id {cases} END");
            }
            // Adds 300,000 sessions for plain reports and one for each recorded match, using the
            // same account functions as the reports, so report n finds the session made for it.
            await seeder.SessionsAsync(Enumerable.Range(0, 2 * PlainReportsPerPhase).Select(i => (PlainAccount(i), ReplayLevel))
                .Concat(Enumerable.Range(0, played.Length).Select(i => (ReplayAccount(i), ReplayLevel))), now);
            await seeder.AnalyzeAsync();
            Console.WriteLine($"  seeded in {clock.Elapsed.TotalSeconds:F1} s");
        }

        public HttpRequestMessage Leaderboard(int i)
        {
            int account, level;
            // Random is not safe for use by several threads, and the clients call this at the same
            // time. The request itself is built outside the lock to keep it short.
            lock (_random)
            {
                account = _random.Next(options.Accounts);
                level = levels[_random.Next(levels.Length)];
            }
            return ServerLoad.LeaderboardRequest((account, level));
        }

        /// <summary>
        /// The number passed in is ignored because it starts at 0 again in each phase. At least one
        /// recorded match is needed, as the figures are taken by remainder from that list.
        /// </summary>
        public HttpRequestMessage PlainReport(int i)
        {
            // Numbered across both phases: each takes a started match no earlier report took.
            var n = Interlocked.Increment(ref _plainReports);
            return Report(PlainAccount(n), played[n % played.Length], replay: null);
        }

        /// <summary>
        /// Uses the index directly, so it must be below ReplayCount, and sending the same index
        /// twice would report the same replay twice.
        /// </summary>
        public HttpRequestMessage ReplayReport(int i) => Report(ReplayAccount(i), played[i], played[i].Replay);

        private static HttpRequestMessage Report(int account, Played report, string? replay)
        {
            var fields = new List<KeyValuePair<string, string>>
            {
                new(FormFields.CoinsCollected, WireFormat.Int(report.Coins)),
                new(FormFields.DistanceReached, WireFormat.Float(report.Distance)),
                new(FormFields.LevelId, WireFormat.Int(ReplayLevel)),
                new(FormFields.TimeElapsed, WireFormat.Float(report.Time)),
                new(FormFields.BouncesCount, WireFormat.Int(report.Bounces)),
                new(FormFields.RemainingLives, WireFormat.Int(report.Lives)),
                new(FormFields.BallSkinId, "-1"),
                new(FormFields.BarSkinId, "-1"),
                new(FormFields.Experience, WireFormat.Int(report.Experience)),
            };
            // The field is absent, not empty, in a plain report; its presence is what sets the two
            // kinds apart.
            if (replay is not null) fields.Add(new(FormFields.Replay, replay));
            return ServerLoad.Request(BackendPages.InsertMatch, account, [.. fields]);
        }
    }
}

internal sealed record ReplayLoadOptions(string Provider, int Accounts, int Matches, int Concurrency, double Seconds, double Rate)
{
    /// <summary>
    /// Reads pairs of name and value over the defaults; a repeated option takes its last value and
    /// an unknown name throws.
    /// </summary>
    public static ReplayLoadOptions Parse(string[] args)
    {
        var options = new ReplayLoadOptions("sqlite", 100_000, 10_000, 64, 10, 100);
        // The flag has no value, so it is removed first; left in, it would shift the pairs after
        // it. Any other flag without a value has to be gone before this call.
        var values = args.Where(a => a != "--with-replays").ToArray();
        for (var i = 0; i + 1 < values.Length; i += 2)
        {
            var value = values[i + 1];
            options = values[i] switch
            {
                "--provider" => options with { Provider = value },
                "--accounts" => options with { Accounts = int.Parse(value, CultureInfo.InvariantCulture) },
                "--matches" => options with { Matches = int.Parse(value, CultureInfo.InvariantCulture) },
                "--concurrency" => options with { Concurrency = int.Parse(value, CultureInfo.InvariantCulture) },
                "--seconds" => options with { Seconds = double.Parse(value, CultureInfo.InvariantCulture) },
                "--verify-rate" => options with { Rate = double.Parse(value, CultureInfo.InvariantCulture) },
                _ => throw new ArgumentException("unknown option " + values[i]),
            };
        }
        return options;
    }
}
