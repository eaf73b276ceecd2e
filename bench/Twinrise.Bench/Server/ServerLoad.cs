/*
 * Drives page requests at a server started in this process, for one database size after another,
 * and reports throughput, latency and the database's own cost. RunAsync picks the mode from the
 * arguments and hands over to another runner, or calls RunSizeAsync once per stored-match count.
 * RunSizeAsync starts a server on a fresh database, seeds it, then runs a leaderboard phase and a
 * report phase through PhaseAsync, with counters sampled around them. The seeded sessions and the
 * report requests come from one plan array, so seeding has to come first. The request builders,
 * PhaseAsync and the cost printers are internal because ServerComparison uses them too.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Twinrise.Shared.Protocol;
using Twinrise.Server.Hosting;
using Twinrise.Server.Storage;

namespace Twinrise.Bench.Server;

/// <summary>
/// Load generator for the backend: starts the server on 127.0.0.1, seeds accounts and results
/// straight into the database, then sends "v1.0.5/InsertMatch.php" and
/// "v1.0.5/GetLevelLeaderboard.php" from many concurrent clients over loopback and prints
/// throughput and latency percentiles. Every run is bounded in requests and stops by itself.
/// With --instances it runs through nginx on server processes instead (<see cref="DeploymentLoad"/>).
/// <code>dotnet run -c Release --project bench/Twinrise.Bench -- --load [--provider sqlite|postgres] [--accounts 100000] [--requests 100000] [--concurrency 64] [--matches 10000,100000,1000000]</code>
/// </summary>
internal static class ServerLoad
{
    /// <summary>
    /// Chooses the mode and, in the plain one, collects the results of all sizes so the summary
    /// prints together at the end, after the progress lines.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // The two mode switches are looked for before LoadOptions.Parse, which throws on any name
        // it does not know, these two included.
        if (args.Contains("--instances"))
        {
            // Through nginx on server processes of the deployment, instead of one server in this process.
            return await DeploymentLoad.RunAsync(args);
        }
        if (args.Contains("--with-replays"))
        {
            // The other pages while reports with real replays are verified (ReplayLoad).
            return await ReplayLoad.RunAsync(args);
        }
        var options = LoadOptions.Parse(args);
        // Pairs defaults to 0, so the comparison with the minimal endpoint runs only when --pairs
        // gives a positive number.
        if (options.Pairs > 0)
        {
            return await ServerComparison.RunAsync(options);
        }
        Console.WriteLine($"Server load: {options.Provider}, {options.Accounts:N0} accounts, {BenchCatalog.Levels} levels, " +
                          $"{options.Requests:N0} requests per phase, {options.Concurrency} concurrent clients, {Environment.ProcessorCount} cores, server GC {System.Runtime.GCSettings.IsServerGC}");
        var results = new List<PhaseResult>();
        foreach (var matches in options.StoredMatches)
        {
            results.AddRange(await RunSizeAsync(options, matches));
        }
        Console.WriteLine();
        foreach (var result in results)
        {
            Console.WriteLine(result);
        }
        return 0;
    }

    /// <summary>
    /// Measures one database size from start to clean-up. Nothing carries over between sizes except
    /// the returned results, because each call makes its own database, server and HTTP client.
    /// </summary>
    private static async Task<IReadOnlyList<PhaseResult>> RunSizeAsync(LoadOptions options, int storedMatches)
    {
        // Eight hex digits of a new GUID keep the folders of separate runs and sizes apart.
        var folder = Path.Combine(Path.GetTempPath(), "twinrise-load-" + Guid.NewGuid().ToString("N")[..8]);
        var database = options.Provider == "postgres"
            ? await (await ThrowawayPostgres.GetAsync() ?? throw new InvalidOperationException(ThrowawayPostgres.UnavailableReason)).CreateDatabaseAsync()
            : Path.Combine(folder, "load.db");
        // Port 0 lets the system choose a free port; the client below takes the real address from
        // server.BaseUrl.
        await using var server = await EmbeddedServer.StartAsync(new ServerSettings { Database = database, Urls = "http://127.0.0.1:0" }, BenchCatalog.Create());
        try
        {
            var db = (Database)server.Services.GetService(typeof(Database))!;
            var seeder = new BenchSeeder(db);
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            var seedClock = Stopwatch.StartNew();
            await seeder.AccountsAsync(options.Accounts, now);
            await seeder.MatchesAsync(storedMatches, options.Accounts, BenchCatalog.Levels, seed: 7, now);
            // Entry i is the account and level that report i will use. The long factor matters: as
            // an int, i * 7919 would overflow from i = 271,178 on and could give a negative
            // account. With 100,000 accounts, i = 13 gives 102,947 % 100,000 = account 2,947.
            // Levels count from 1, hence the + 1.
            var plan = Enumerable.Range(0, options.Requests).Select(i => (Account: (int)((i * 7919L) % options.Accounts), Level: i % BenchCatalog.Levels + 1)).ToArray();
            await seeder.SessionsAsync(plan, now);
            await seeder.AnalyzeAsync();
            Console.WriteLine($"  seeded {options.Accounts:N0} accounts and {storedMatches:N0} matches in {seedClock.Elapsed.TotalSeconds:F1} s");

            // The connection limit equals the number of workers, so no worker waits for another's
            // connection, and the infinite lifetime avoids reconnecting halfway through a phase.
            using var http = new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = options.Concurrency,
                PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
                UseProxy = false,
            })
            { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };

            // The fixed seed repeats the same accounts and levels for the same options.
            // Random.Next excludes its upper bound, so Levels + 1 is needed to reach the last
            // level.
            var random = new Random(11);
            var leaderboardPlan = Enumerable.Range(0, options.Requests).Select(_ => (Account: random.Next(options.Accounts), Level: random.Next(1, BenchCatalog.Levels + 1))).ToArray();
            // The warm-up only reads. It leaves the planned reports unsent, so the insert phase
            // below still finds each of them unused.
            await PhaseAsync(http, "warm-up", Math.Min(5000, options.Requests), options.Concurrency, i => LeaderboardRequest(leaderboardPlan[i]));
            var label = $"({storedMatches:N0} stored, {options.Provider})";
            // On PostgreSQL the cluster's processes belong to this run alone: their CPU per request is the database's cost.
            var postmaster = options.Provider == "postgres" ? await DeploymentLoad.PostmasterPidAsync() : 0;
            var databaseBefore = postmaster > 0 ? CpuTime.TreeSeconds(postmaster) : 0;
            var activityBefore = await PostgresActivity.TakeAsync(db);
            var leaderboard = await PhaseAsync(http, "GetLevelLeaderboard " + label, options.Requests, options.Concurrency, i => LeaderboardRequest(leaderboardPlan[i]));
            // The returned total becomes the start of the next window, so the insert phase is not
            // charged for the leaderboard phase's CPU.
            databaseBefore = PrintDatabaseCost(postmaster, databaseBefore, options.Requests);
            await Task.Delay(TimeSpan.FromSeconds(1)); // the backends' statistics reach the views
            // The difference needs both snapshots; if either is null, the line is left out.
            if (await PostgresActivity.TakeAsync(db) is { } activity && activityBefore is not null)
            {
                Console.WriteLine("    " + activity.Since(activityBefore, options.Requests));
            }
            // Sampled only now, after the reads, so that the difference covers the reports alone.
            var writerBefore = ThreadCpu.Sample(ThreadCpu.SqliteWriter);
            var totalsBefore = (db as SqliteDatabase)?.Totals;
            var insert = await PhaseAsync(http, "InsertMatch " + label, options.Requests, options.Concurrency, i => InsertRequest(plan[i], i));
            PrintWriterCost(writerBefore, options.Requests);
            PrintWriterTotals(server, totalsBefore);
            PrintDatabaseCost(postmaster, databaseBefore, options.Requests);
            // The summary lists inserts first although they ran second.
            return [insert, leaderboard];
        }
        finally
        {
            // The order matters: the server stops first, then the pools are cleared because idle
            // pooled connections keep the SQLite file open, and only then is the folder deleted.
            // With PostgreSQL the database is not in this folder, so the existence check skips the
            // deletion.
            await server.StopAsync();
            if (Directory.Exists(folder))
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>Prints what the SQLite writer thread spent per report since <paramref name="before"/> (nothing on PostgreSQL).</summary>
    internal static void PrintWriterCost(ThreadTimes before, int reports)
    {
        // Without such a thread, or if it used no CPU since the first sample, Running has not
        // grown and nothing is printed.
        var now = ThreadCpu.Sample(ThreadCpu.SqliteWriter);
        if (now.Running > before.Running)
        {
            Console.WriteLine("    SQLite writer thread: " + now.PerUnit(before, reports, "report"));
        }
    }

    /// <summary>Prints the SQLite writer's commits and log frames since <paramref name="before"/> (nothing on PostgreSQL).</summary>
    internal static void PrintWriterTotals(EmbeddedServer server, WriterTotals? before)
    {
        // Callers get the earlier totals through a cast to SqliteDatabase, so null here means
        // another provider.
        if (before is { } totals && server.Services.GetService(typeof(Database)) is SqliteDatabase sqlite)
        {
            Console.WriteLine("    SQLite writer: " + sqlite.Totals.Since(totals));
        }
    }

    /// <summary>Prints PostgreSQL's CPU per request since <paramref name="before"/> and returns the new total (nothing without a postmaster).</summary>
    internal static double PrintDatabaseCost(int postmaster, double before, int requests)
    {
        // A postmaster of 0 stands for a run without PostgreSQL; returning 0 lets callers chain
        // the calls without checking the provider.
        if (postmaster <= 0)
        {
            return 0;
        }
        var now = CpuTime.TreeSeconds(postmaster);
        // Seconds times 1e6 are microseconds: 2 s of CPU over 100,000 requests prints as 20 µs.
        Console.WriteLine($"    PostgreSQL: {(now - before) * 1e6 / requests:F0} µs of CPU per request");
        return now;
    }

    internal static HttpRequestMessage LeaderboardRequest((int Account, int Level) target) =>
        Request(BackendPages.GetLevelLeaderboard, target.Account,
            [new(FormFields.LevelId, WireFormat.Int(target.Level))]);

    /// <summary>
    /// Builds report i for a planned account and level. Only coins and distance vary with i: i =
    /// 300 sends 50 coins and a distance of 129.5. Since 250 and 97 share no factor, a pair of
    /// values repeats only after 24,250 reports.
    /// </summary>
    internal static HttpRequestMessage InsertRequest((int Account, int Level) target, int i) =>
        Request(BackendPages.InsertMatch, target.Account,
        [
            new(FormFields.CoinsCollected, WireFormat.Int(i % 250)),
            new(FormFields.DistanceReached, WireFormat.Float(120.5f + i % 97)),
            new(FormFields.LevelId, WireFormat.Int(target.Level)),
            new(FormFields.TimeElapsed, WireFormat.Float(48.75f)),
            new(FormFields.BouncesCount, "25"),
            new(FormFields.RemainingLives, "2"),
            new(FormFields.BallSkinId, "1"),
            new(FormFields.BarSkinId, "1"),
            new(FormFields.Experience, "20"),
        ]);

    /// <summary>
    /// Makes a new message on each call, because HttpClient refuses to send the same one twice. The
    /// account field goes in front of the page's own fields, and the secret header is derived from
    /// the same account number, so the two must stay in step.
    /// </summary>
    internal static HttpRequestMessage Request(string page, int account, KeyValuePair<string, string>[] fields)
    {
        var body = FormBody.Encode([new(FormFields.AccountId, WireFormat.Quote(BenchSeeder.AccountId(account))), .. fields]);
        var request = new HttpRequestMessage(HttpMethod.Post, page) { Content = new StringContent(body, Encoding.UTF8, FormBody.ContentType) };
        request.Headers.TryAddWithoutValidation(AccountSecret.HeaderName, AccountSecret.HeaderValue(BenchSeeder.Secret(account)));
        return request;
    }

    /// <param name="accept">Whether an answer counts as a success; by default a game page's success.</param>
    internal static async Task<PhaseResult> PhaseAsync(HttpClient http, string name, int requests, int concurrency, Func<int, HttpRequestMessage> build, bool print = true,
        Func<HttpStatusCode, string, bool>? accept = null)
    {
        // Status 200 alone is not enough by default: the framed body must also report success.
        accept ??= static (status, text) => status == HttpStatusCode.OK && ResponseFraming.Parse(text).IsSuccess;
        var recorder = new LatencyRecorder(requests);
        // Starts at -1 because Interlocked.Increment returns the new value, so the first worker
        // gets index 0. Each index below requests is handed out exactly once, which lets build
        // index straight into a plan array of that length.
        var next = -1;
        string? firstError = null;
        var wall = Stopwatch.StartNew();
        // Each worker sends its next request only after the previous answer, so at most
        // concurrency requests are in flight and a slower server also receives fewer per second.
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < requests)
            {
                using var request = build(i);
                // The clock starts after the request is built and stops after the body is read and
                // checked.
                var start = Stopwatch.GetTimestamp();
                var ok = false;
                try
                {
                    using var response = await http.SendAsync(request);
                    var text = await response.Content.ReadAsStringAsync();
                    ok = accept(response.StatusCode, text);
                    if (!ok)
                    {
                        // The exchange succeeds only while the field is null, so the first failure
                        // is kept whichever worker meets it.
                        Interlocked.CompareExchange(ref firstError, $"{(int)response.StatusCode} {text}", null);
                    }
                }
                catch (HttpRequestException e)
                {
                    // A failed connection counts as an error and the worker goes on. Other
                    // exceptions, such as the cancellation HttpClient raises on its timeout, end
                    // the worker and surface from Task.WhenAll.
                    Interlocked.CompareExchange(ref firstError, e.Message, null);
                }
                recorder.Record(Stopwatch.GetTimestamp() - start, ok);
            }
        })));
        var result = recorder.Result(name, wall.Elapsed);
        if (print)
        {
            Console.WriteLine("  " + result);
        }
        // Printed even with print set to false, so a silent warm-up still shows that it failed.
        if (firstError is not null)
        {
            Console.WriteLine("    first failure: " + firstError);
        }
        return result;
    }
}

internal sealed record LoadOptions(string Provider, int Accounts, int Requests, int Concurrency, IReadOnlyList<int> StoredMatches, int Pairs = 0)
{
    /// <summary>
    /// Reads name and value pairs over the defaults; a repeated name keeps its last value.
    /// "--matches 10000,100000" gives two sizes, measured in that order. An unknown name or a
    /// malformed number throws before any server starts.
    /// </summary>
    public static LoadOptions Parse(string[] args)
    {
        var options = new LoadOptions("sqlite", 100_000, 100_000, 64, [100_000]);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            options = args[i] switch
            {
                "--provider" => options with { Provider = args[i + 1] },
                "--accounts" => options with { Accounts = int.Parse(args[i + 1]) },
                "--requests" => options with { Requests = int.Parse(args[i + 1]) },
                "--concurrency" => options with { Concurrency = int.Parse(args[i + 1]) },
                "--matches" => options with { StoredMatches = [.. args[i + 1].Split(',').Select(int.Parse)] },
                "--pairs" => options with { Pairs = int.Parse(args[i + 1]) },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }
        return options;
    }
}
