using System.Diagnostics;
using Twinrise.Server.Hosting;
using Twinrise.Server.Storage;
using Twinrise.ServerBaseline;

namespace Twinrise.Bench.Server;

/// <summary>
/// The server's throughput as a share of the least an ASP.NET Core endpoint can do: the same load
/// client sends the same requests to the game's pages and to <see cref="BaselineServer"/>, in
/// interleaved pairs of phases (the order flips every pair, so a busy moment of the machine hurts
/// both sides alike), and the medians of the pairs are compared.
/// <code>dotnet run -c Release --project bench/Twinrise.Bench -- --load --pairs 7 --requests 20000 --matches 10000 --concurrency 64 [--provider postgres]</code>
/// </summary>
internal static class ServerComparison
{
    private const int WarmUpRequests = 20_000;
    private const int MaxWarmUpRounds = 4;
    private const int SettledCompiledMethods = 200;

    public static async Task<int> RunAsync(LoadOptions options)
    {
        Console.WriteLine($"Server against the minimal endpoint: {options.Provider}, {options.Accounts:N0} accounts, {BenchCatalog.Levels} levels, " +
                          $"{options.Pairs} pairs of {options.Requests:N0} requests per page, {options.Concurrency} concurrent clients, {Environment.ProcessorCount} cores");
        var lines = new List<string>();
        await using var baseline = await BaselineServer.StartAsync();
        using var baselineHttp = Client(baseline.BaseUrl, options.Concurrency);
        foreach (var matches in options.StoredMatches)
        {
            lines.AddRange(await RunSizeAsync(options, matches, baselineHttp));
        }
        Console.WriteLine();
        Console.WriteLine($"{"Page (stored matches, provider)",-44} {"baseline req/s",14} {"server req/s",12} {"ratio",6} {"server p50",10} {"server p99",10} {"process CPU/req: baseline",26} {"server",8}");
        foreach (var line in lines)
        {
            Console.WriteLine(line);
        }
        return 0;
    }

    private static async Task<IReadOnlyList<string>> RunSizeAsync(LoadOptions options, int storedMatches, HttpClient baselineHttp)
    {
        var folder = Path.Combine(Path.GetTempPath(), "twinrise-load-" + Guid.NewGuid().ToString("N")[..8]);
        var database = options.Provider == "postgres"
            ? await (await ThrowawayPostgres.GetAsync() ?? throw new InvalidOperationException(ThrowawayPostgres.UnavailableReason)).CreateDatabaseAsync()
            : Path.Combine(folder, "load.db");
        await using var server = await EmbeddedServer.StartAsync(new ServerSettings { Database = database, Urls = "http://127.0.0.1:0" }, BenchCatalog.Create());
        try
        {
            var seeder = new BenchSeeder((Database)server.Services.GetService(typeof(Database))!);
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            var seedClock = Stopwatch.StartNew();
            await seeder.AccountsAsync(options.Accounts, now);
            await seeder.MatchesAsync(storedMatches, options.Accounts, BenchCatalog.Levels, seed: 7, now);
            // Every pair reports its own matches, so each report has a started match of its own; so does the warm-up.
            var warmUp = Math.Min(WarmUpRequests, options.Requests);
            var reports = options.Requests * options.Pairs + warmUp * MaxWarmUpRounds;
            var plan = Enumerable.Range(0, reports).Select(i => (Account: (int)(i * 7919L % options.Accounts), Level: i % BenchCatalog.Levels + 1)).ToArray();
            await seeder.SessionsAsync(plan, now);
            await seeder.AnalyzeAsync();
            Console.WriteLine($"  seeded {options.Accounts:N0} accounts and {storedMatches:N0} matches in {seedClock.Elapsed.TotalSeconds:F1} s");

            using var serverHttp = Client(server.BaseUrl, options.Concurrency);
            var random = new Random(11);
            var readers = Enumerable.Range(0, options.Requests).Select(_ => (Account: random.Next(options.Accounts), Level: random.Next(1, BenchCatalog.Levels + 1))).ToArray();
            // Both pages run long enough first for the runtime to settle on its optimised code (a phase of reports
            // that was the first to run them measured the compiler and its instrumented code as much as the server).
            // One round was not enough: the pair after it still compiled some 1,800 methods in 2.6 s. Rounds go on
            // until one compiles few methods.
            var warmUpReports = options.Requests * options.Pairs;
            for (var round = 0; round < MaxWarmUpRounds; round++)
            {
                var compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
                var first = warmUpReports + round * warmUp;
                await ServerLoad.PhaseAsync(baselineHttp, "warm-up", warmUp, options.Concurrency, i => ServerLoad.LeaderboardRequest(readers[i]), print: false);
                await ServerLoad.PhaseAsync(serverHttp, "warm-up", warmUp, options.Concurrency, i => ServerLoad.LeaderboardRequest(readers[i]), print: false);
                await ServerLoad.PhaseAsync(baselineHttp, "warm-up", warmUp, options.Concurrency, i => ServerLoad.InsertRequest(plan[first + i], first + i), print: false);
                await ServerLoad.PhaseAsync(serverHttp, "warm-up", warmUp, options.Concurrency, i => ServerLoad.InsertRequest(plan[first + i], first + i), print: false);
                var compiled = System.Runtime.JitInfo.GetCompiledMethodCount() - compiledBefore;
                Console.WriteLine($"  warm-up round {round + 1}: {compiled} methods compiled");
                if (compiled < SettledCompiledMethods)
                {
                    break;
                }
            }

            var label = $"({storedMatches:N0}, {options.Provider})";
            // On PostgreSQL the cluster's processes belong to this run alone: their CPU per request is the database's cost.
            var postmaster = options.Provider == "postgres" ? await DeploymentLoad.PostmasterPidAsync() : 0;
            var leaderboard = new PairedFigures("GetLevelLeaderboard " + label, postmaster);
            var insert = new PairedFigures("InsertMatch " + label, postmaster);
            for (var pair = 0; pair < options.Pairs; pair++)
            {
                var offset = pair * options.Requests;
                await leaderboard.RunPairAsync(pair, baselineHttp, serverHttp, options, i => ServerLoad.LeaderboardRequest(readers[i]));
                var writerBefore = ThreadCpu.Sample(ThreadCpu.SqliteWriter);
                var totalsBefore = (server.Services.GetService(typeof(Database)) as SqliteDatabase)?.Totals;
                await insert.RunPairAsync(pair, baselineHttp, serverHttp, options, i => ServerLoad.InsertRequest(plan[offset + i], offset + i));
                ServerLoad.PrintWriterCost(writerBefore, options.Requests);
                ServerLoad.PrintWriterTotals(server, totalsBefore);
            }
            return [insert.ToString(), leaderboard.ToString()];
        }
        finally
        {
            await server.StopAsync();
            if (Directory.Exists(folder))
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static HttpClient Client(Uri baseUrl, int concurrency) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, PooledConnectionLifetime = Timeout.InfiniteTimeSpan, UseProxy = false })
        {
            BaseAddress = baseUrl,
            Timeout = TimeSpan.FromSeconds(30),
        };

    /// <summary>The phases of one page against both endpoints, pair by pair.</summary>
    private sealed class PairedFigures(string name, int postmaster)
    {
        private readonly List<PhaseResult> _baseline = [];
        private readonly List<PhaseResult> _server = [];
        private readonly List<double> _baselineCpu = [];
        private readonly List<double> _serverCpu = [];
        private readonly List<double> _databaseCpu = [];

        public async Task RunPairAsync(int pair, HttpClient baseline, HttpClient server, LoadOptions options, Func<int, HttpRequestMessage> build)
        {
            // The order flips every pair: neither side always runs on the warmer machine.
            for (var side = 0; side < 2; side++)
            {
                var toServer = (side + pair) % 2 == 1;
                var cpuBefore = CpuTime.ProcessSeconds(Environment.ProcessId);
                var databaseBefore = postmaster > 0 ? CpuTime.TreeSeconds(postmaster) : 0;
                var (jitBefore, jitTimeBefore) = (System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime());
                var result = await ServerLoad.PhaseAsync(toServer ? server : baseline, (toServer ? "server " : "baseline ") + name,
                    options.Requests, options.Concurrency, build);
                // The client and both servers share this process: its CPU per request is the client's plus the side's.
                var cpu = (CpuTime.ProcessSeconds(Environment.ProcessId) - cpuBefore) * 1e6 / options.Requests;
                // Methods the runtime still compiled during the phase (tiering up): time the phase paid for the compiler.
                var jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jitBefore;
                var jitTime = (System.Runtime.JitInfo.GetCompilationTime() - jitTimeBefore).TotalMilliseconds;
                Console.WriteLine($"    this process (client and server): {cpu:F0} µs of CPU per request; {jitted} methods compiled in the phase ({jitTime:F0} ms)");
                if (toServer && postmaster > 0)
                {
                    _databaseCpu.Add((CpuTime.TreeSeconds(postmaster) - databaseBefore) * 1e6 / options.Requests);
                    Console.WriteLine($"    PostgreSQL: {_databaseCpu[^1]:F0} µs of CPU per request");
                }
                (toServer ? _server : _baseline).Add(result);
                (toServer ? _serverCpu : _baselineCpu).Add(cpu);
            }
        }

        public override string ToString()
        {
            var baseline = Median(_baseline.Select(r => r.PerSecond));
            var server = Median(_server.Select(r => r.PerSecond));
            var errors = _server.Sum(r => r.Errors) + _baseline.Sum(r => r.Errors);
            var line = $"{name,-44} {baseline,14:F0} {server,12:F0} {server / baseline,6:F2} {Median(_server.Select(r => r.P50)),7:F2} ms {Median(_server.Select(r => r.P99)),7:F2} ms" +
                       $" {Median(_baselineCpu),23:F0} µs {Median(_serverCpu),5:F0} µs";
            if (_databaseCpu.Count > 0)
            {
                line += $"   PostgreSQL {Median(_databaseCpu):F0} µs";
            }
            return errors == 0 ? line : line + $"   {errors} errors";
        }

        private static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
    }
}
