using System.Diagnostics;
using System.Net;
using System.Text;
using Dapper;
using Twinrise.Deploy;
using Twinrise.Server.Verification;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Data;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Storage;

namespace Twinrise.Bench.Server;

/// <summary>
/// Load through nginx on the deployment of <c>deploy/</c>: for each instance count, a fresh
/// PostgreSQL database (migrated by the migrate command), that many server processes and nginx in
/// front, seeded with accounts, started matches and stored results on the game's own story levels;
/// then "v1.0.5/GetLevelLeaderboard.php" and "v1.0.5/InsertMatch.php" from many keep-alive clients.
/// Prints requests per second and latency per page and the ratio of the largest instance count to one.
/// Each instance runs on cores of its own (<c>--cores-per-instance</c>, 2 by default; 0 lets every
/// process use the whole machine), as one small machine would, and nginx, PostgreSQL and this client
/// share the cores below them.
/// <code>dotnet run -c Release --project bench/Twinrise.Bench -- --load --instances 1,2,4 [--requests 30000] [--concurrency 64 | --clients-per-instance 32] [--accounts 100000] [--matches 100000] [--cores-per-instance 2] [--warm-up 5000] [--runtime-settings none|DOTNET_NAME=value,...] [--connection-options "Name=value;..."]</code>
/// The instances run with the runtime settings and connection options of <c>deploy/server.env.example</c>; each first gets
/// <c>--warm-up</c> ranking pages and a fifth as many reports.
/// </summary>
internal static class DeploymentLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        var options = DeploymentLoadOptions.Parse(args);
        if (await LocalDeployment.UnavailableReasonAsync() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return 1;
        }
        Twinrise.Engine.Diagnostics.Logs.SetConsoleEnabled(false);
        var levels = StoryLevels();
        Console.WriteLine($"Deployment load: nginx and {string.Join("/", options.Instances)} instances on PostgreSQL, {options.Accounts:N0} accounts, " +
                          $"{options.Matches:N0} stored matches on {levels.Count} levels, {options.Requests:N0} requests per phase, " +
                          (options.ClientsPerInstance > 0 ? $"{options.ClientsPerInstance} concurrent clients per instance" : $"{options.Concurrency} concurrent clients") +
                          $", {Environment.ProcessorCount} cores");
        var runtime = options.RuntimeSettings;
        Console.WriteLine("  instance runtime settings: " + (runtime.Count == 0 ? "none" : string.Join(" ", runtime.Select(p => p.Key + "=" + p.Value))) +
                          "; connection options: " + (options.ConnectionOptions.Length == 0 ? "none" : options.ConnectionOptions));
        CorePlacement? placement = null;
        if (options.CoresPerInstance > 0)
        {
            placement = new CorePlacement(options.CoresPerInstance, options.Instances.Max());
            // This client and the database get the shared cores too; new database backends inherit the postmaster's.
            await PinAsync(Environment.ProcessId, placement.Shared);
            await PinAsync(await PostmasterPidAsync(), placement.Shared);
            Console.WriteLine($"  each instance on {options.CoresPerInstance} cores of its own ({string.Join(", ", options.Instances.Max() is var n ? Enumerable.Range(0, n).Select(placement.Instance) : [])}); " +
                              $"nginx, PostgreSQL and this client on cores {placement.Shared}");
        }
        var results = new List<(int Instances, PhaseResult Leaderboard, PhaseResult Insert, string Load)>();
        foreach (var instances in options.Instances)
        {
            var loadBefore = MachineLoad.OneMinuteAverage();
            var (count, leaderboard, insert) = await RunDeploymentAsync(options, instances, levels, placement);
            results.Add((count, leaderboard, insert, $"{loadBefore} to {MachineLoad.OneMinuteAverage()}"));
        }
        Console.WriteLine();
        foreach (var (instances, leaderboard, insert, load) in results)
        {
            Console.WriteLine($"{instances} instance(s), machine load average {load}");
            Console.WriteLine("  " + leaderboard);
            Console.WriteLine("  " + insert);
        }
        var (fewest, most) = (results.MinBy(r => r.Instances), results.MaxBy(r => r.Instances));
        if (most.Instances > fewest.Instances)
        {
            Console.WriteLine($"Scaling {fewest.Instances} -> {most.Instances} instances: GetLevelLeaderboard x{most.Leaderboard.PerSecond / fewest.Leaderboard.PerSecond:F2}, " +
                              $"InsertMatch x{most.Insert.PerSecond / fewest.Insert.PerSecond:F2}");
        }
        return 0;
    }

    private static async Task<(int, PhaseResult, PhaseResult)> RunDeploymentAsync(DeploymentLoadOptions options, int instanceCount, IReadOnlyList<int> levels,
        CorePlacement? placement)
    {
        var clients = options.ClientsFor(instanceCount);
        await using var deployment = await LocalDeployment.StartAsync(instanceCount, nginxWorkers: options.NginxWorkers, placement: placement,
            runtimeSettings: options.RuntimeSettings, connectionOptions: options.ConnectionOptions);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var seedClock = Stopwatch.StartNew();
        await using (var database = Database.Open(deployment.Database))
        {
            var seeder = new BenchSeeder(database);
            await seeder.AccountsAsync(options.Accounts, now);
            await seeder.MatchesAsync(options.Matches, options.Accounts, levels.Count, seed: 7, now);
            await MoveToLevelsAsync(database, levels);
            var plan = ReportPlan(options, levels, instanceCount);
            await seeder.SessionsAsync(plan, now);
            await seeder.AnalyzeAsync();
        }
        Console.WriteLine($"  {instanceCount} instance(s), {clients} clients: seeded in {seedClock.Elapsed.TotalSeconds:F1} s");

        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = clients,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseProxy = false,
        })
        { BaseAddress = deployment.Nginx.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
        var random = new Random(11);
        var leaderboardPlan = Enumerable.Range(0, options.Requests).Select(_ => (Account: random.Next(options.Accounts), Level: levels[random.Next(levels.Count)])).ToArray();
        var reports = ReportPlan(options, levels, instanceCount);
        var postmaster = await PostmasterPidAsync();
        CpuSample Sample() => CpuSample.Take(deployment.Instances.Select(i => i.ProcessId), postmaster, deployment.Nginx.ProcessId);
        // Every instance compiles its code again for itself (tiered compilation), so each gets the
        // same warm-up of both pages, whatever the instance count: the phases measure warm instances.
        var (warmRankings, warmReports) = (options.WarmUp * instanceCount, WarmUpReports(options, instanceCount));
        await ServerLoad.PhaseAsync(http, "warm-up ranking pages", warmRankings, clients,
            i => ServerLoad.LeaderboardRequest(leaderboardPlan[i % leaderboardPlan.Length]));
        await ServerLoad.PhaseAsync(http, "warm-up reports", warmReports, clients, i => Report(reports[options.Requests + i]));
        // What this client and nginx reach with no instance behind them: nginx answers its own "/health".
        await ServerLoad.PhaseAsync(http, "nginx alone", options.Requests, clients,
            _ => new HttpRequestMessage(HttpMethod.Get, new Uri(deployment.Nginx.BaseUrl, "/health")), accept: NginxAnswered);
        var before = Sample();
        ThreadSample Threads() => ThreadSample.Take(deployment.Instances.Select(i => i.ProcessId));
        var threadsBefore = Threads();
        using var metricsHttp = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Task<InstanceLatencies> Latencies() => InstanceLatencies.TakeAsync(metricsHttp, deployment.Instances.Select(i => i.Url));
        var latencies = await Latencies();
        var waits = PhaseWaits.Start(deployment.Database);
        var leaderboard = await ServerLoad.PhaseAsync(http, $"GetLevelLeaderboard x{instanceCount}", options.Requests, clients, i => ServerLoad.LeaderboardRequest(leaderboardPlan[i]));
        var between = Sample();
        var threadsBetween = Threads();
        Console.WriteLine("    " + await waits.StopAsync());
        var latenciesBetween = await Latencies();
        Console.WriteLine("    " + latenciesBetween.SlowSince(latencies));
        Console.WriteLine("    " + before.PerRequest(between, options.Requests));
        Console.WriteLine("    " + threadsBetween.PerRequest(threadsBefore, options.Requests));
        waits = PhaseWaits.Start(deployment.Database);
        var insert = await ServerLoad.PhaseAsync(http, $"InsertMatch x{instanceCount}", options.Requests, clients, i => Report(reports[i]));
        var after = Sample();
        var threadsAfter = Threads();
        Console.WriteLine("    " + await waits.StopAsync());
        Console.WriteLine("    " + (await Latencies()).SlowSince(latenciesBetween));
        Console.WriteLine("    " + between.PerRequest(after, options.Requests));
        Console.WriteLine("    " + threadsAfter.PerRequest(threadsBetween, options.Requests));
        return (instanceCount, leaderboard, insert);
    }

    private static bool NginxAnswered(HttpStatusCode status, string text) => status == HttpStatusCode.OK && text == "ok\n";

    /// <summary>Moves every thread of a process to <paramref name="cpus"/>.</summary>
    private static async Task PinAsync(int pid, string cpus)
    {
        using var taskset = Process.Start(new ProcessStartInfo("taskset", ["-a", "-p", "-c", cpus, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
        })!;
        await taskset.WaitForExitAsync();
    }

    /// <summary>The throwaway cluster's postmaster: the parent of a backend.</summary>
    internal static async Task<int> PostmasterPidAsync()
    {
        var cluster = (await ThrowawayPostgres.GetAsync())!;
        await using var connection = new Npgsql.NpgsqlConnection(cluster.ConnectionString("postgres"));
        await connection.OpenAsync();
        var backend = await connection.ExecuteScalarAsync<int>("SELECT pg_backend_pid()");
        var status = await File.ReadAllLinesAsync($"/proc/{backend}/status");
        return int.Parse(status.First(l => l.StartsWith("PPid:", StringComparison.Ordinal))[5..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Each report of the run has a started match of its account and level waiting for it.</summary>
    /// <remarks>The reports of the warm-up follow those of the measured phase, each on an account of its own while accounts last.</remarks>
    private static (int Account, int Level)[] ReportPlan(DeploymentLoadOptions options, IReadOnlyList<int> levels, int instanceCount) =>
        [.. Enumerable.Range(0, options.Requests + WarmUpReports(options, instanceCount)).Select(i => (Account: (int)((i * 7919L) % options.Accounts), Level: levels[i % levels.Count]))];

    /// <summary>Reports of the warm-up: a fifth of its ranking pages, at most what the accounts of the run leave.</summary>
    private static int WarmUpReports(DeploymentLoadOptions options, int instanceCount) =>
        Math.Max(0, Math.Min(options.WarmUp * instanceCount / 5, options.Accounts - options.Requests));

    /// <summary>The seeder numbers levels 1..n; the instances enforce the game's own catalog, so the rows move to its level ids.</summary>
    private static async Task MoveToLevelsAsync(Database database, IReadOnlyList<int> levels)
    {
        await using var connection = await database.OpenAsync(CancellationToken.None);
        var ids = levels.ToArray();
        foreach (var table in new[] { "matches", "best_scores", "score_counts" })
        {
            await connection.ExecuteAsync($"UPDATE {table} SET level_id = (@ids::int[])[level_id]", new { ids });
        }
    }

    /// <summary>The game's story levels whose reports the bench can make plausible: a lost match, a short climb.</summary>
    private static List<int> StoryLevels()
    {
        var game = GameCatalog.Load(AssetsFolder.Locate());
        var server = GameCatalogAdapter.Create(game);
        return [.. game.Levels.Select(l => server.FindLevel(l.DatabaseId)!)
            .Where(l => !l.IsTutorial && !l.IsEndless && l.Bounds is { MaxDistance: > 1 })
            .Select(l => l.LevelId)];
    }

    private static HttpRequestMessage Report((int Account, int Level) target) =>
        ServerLoad.Request(BackendPages.InsertMatch, target.Account,
        [
            new(FormFields.CoinsCollected, "0"),
            new(FormFields.DistanceReached, WireFormat.Float(1f)),
            new(FormFields.LevelId, WireFormat.Int(target.Level)),
            new(FormFields.TimeElapsed, WireFormat.Float(30f)),
            new(FormFields.BouncesCount, "3"),
            new(FormFields.RemainingLives, "0"),
            new(FormFields.BallSkinId, "-1"),
            new(FormFields.BarSkinId, "-1"),
            new(FormFields.Experience, "0"),
        ]);
}

internal sealed record DeploymentLoadOptions(IReadOnlyList<int> Instances, int Accounts, int Matches, int Requests, int Concurrency, int NginxWorkers,
    int CoresPerInstance, IReadOnlyDictionary<string, string> RuntimeSettings, string ConnectionOptions, int WarmUp = 5000, int ClientsPerInstance = 0)
{
    /// <summary>
    /// The clients of a run on <paramref name="instances"/> instances: <see cref="ClientsPerInstance"/> for each
    /// (every instance, like every machine, gets the same load whatever their number), or <see cref="Concurrency"/> in all.
    /// </summary>
    public int ClientsFor(int instances) => ClientsPerInstance > 0 ? ClientsPerInstance * instances : Concurrency;

    public static DeploymentLoadOptions Parse(string[] args)
    {
        var options = new DeploymentLoadOptions([1, 2, 4], 100_000, 100_000, 30_000, 64, 4, 2, Twinrise.Deploy.RuntimeSettings.Shipped(),
            Twinrise.Deploy.ConnectionOptions.Shipped());
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            options = args[i] switch
            {
                "--instances" => options with { Instances = [.. args[i + 1].Split(',').Select(int.Parse)] },
                "--accounts" => options with { Accounts = int.Parse(args[i + 1]) },
                "--matches" => options with { Matches = int.Parse(args[i + 1]) },
                "--requests" => options with { Requests = int.Parse(args[i + 1]) },
                "--concurrency" => options with { Concurrency = int.Parse(args[i + 1]), ClientsPerInstance = 0 },
                "--clients-per-instance" => options with { ClientsPerInstance = int.Parse(args[i + 1]) },
                "--nginx-workers" => options with { NginxWorkers = int.Parse(args[i + 1]) },
                "--cores-per-instance" => options with { CoresPerInstance = int.Parse(args[i + 1]) },
                "--connection-options" => options with { ConnectionOptions = Twinrise.Deploy.ConnectionOptions.Apply(options.ConnectionOptions, args[i + 1]) },
                "--warm-up" => options with { WarmUp = int.Parse(args[i + 1]) },
                "--runtime-settings" => options with { RuntimeSettings = ParseRuntimeSettings(args[i + 1], options.RuntimeSettings) },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }
        return options;
    }

    /// <summary>
    /// "none" runs the instances without the shipped runtime settings; "NAME=value,..." changes or adds
    /// to them (an empty value removes one), to measure a setting against the shipped ones.
    /// </summary>
    private static Dictionary<string, string> ParseRuntimeSettings(string text, IReadOnlyDictionary<string, string> shipped)
    {
        var settings = new Dictionary<string, string>(shipped, StringComparer.Ordinal);
        if (text == "none")
        {
            settings.Clear();
            return settings;
        }
        foreach (var pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0 || !pair.StartsWith(Twinrise.Deploy.RuntimeSettings.Prefix, StringComparison.Ordinal))
            {
                throw new ArgumentException("--runtime-settings takes none or DOTNET_NAME=value,...: " + pair);
            }
            var (name, value) = (pair[..equals], pair[(equals + 1)..]);
            if (value.Length == 0)
            {
                settings.Remove(name);
            }
            else
            {
                settings[name] = value;
            }
        }
        return settings;
    }
}
