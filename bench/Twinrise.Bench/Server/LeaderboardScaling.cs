using System.Diagnostics;
using System.Globalization;
using Twinrise.Server.Rules;
using Twinrise.Server.Storage;

namespace Twinrise.Bench.Server;

/// <summary>
/// Whether one ranking request ("v1.0.5/GetLevelLeaderboard.php" without HTTP: top lines, the
/// player's own line and rank) stays flat as the stored matches grow. Two databases of the same
/// 100,000 accounts and 30 levels, one per size, are queried in interleaved rounds (the order flips
/// every round, so a busy moment of the shared machine hurts both sizes alike) with the same players
/// at every depth of the rankings; it prints the median time per request of each size and the median
/// of the rounds' ratios. The players are those with a result on the level at every size (the larger
/// databases hold every match of the smaller ones), so each size does the same work: the top lines,
/// the own line and its rank. Random players (<c>--random-players</c>) mostly have no line among
/// 10,000 matches and a line for about a quarter of them among 1,000,000, which compares two kinds of request.
/// <code>dotnet run -c Release --project bench/Twinrise.Bench -- --leaderboard-scaling [--provider sqlite|postgres|both] [--matches 10000,1000000] [--rounds 9] [--queries 2000] [--random-players]</code>
/// </summary>
internal static class LeaderboardScaling
{
    private const int Accounts = 100_000;
    private const int Seed = 3;

    public static async Task<int> RunAsync(string[] args)
    {
        var providers = new[] { "sqlite", "postgres" };
        int[] sizes = [10_000, 1_000_000];
        var rounds = 9;
        var queries = 2000;
        var randomPlayers = false;
        for (var i = 0; i < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--random-players": randomPlayers = true; i--; break;
                case "--provider": providers = args[i + 1] == "both" ? providers : [args[i + 1]]; break;
                case "--matches": sizes = [.. args[i + 1].Split(',').Select(int.Parse)]; break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--queries": queries = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        Console.WriteLine($"Ranking request against stored matches: {string.Join(" / ", sizes.Select(s => s.ToString("N0", CultureInfo.InvariantCulture)))}, " +
                          $"{Accounts:N0} accounts, {BenchCatalog.Levels} levels, {rounds} interleaved rounds of {queries:N0} requests, one at a time");
        var lines = new List<string>();
        foreach (var provider in providers)
        {
            lines.AddRange(await RunProviderAsync(provider, sizes, rounds, queries, randomPlayers));
        }
        Console.WriteLine();
        foreach (var line in lines)
        {
            Console.WriteLine(line);
        }
        return 0;
    }

    private static async Task<IReadOnlyList<string>> RunProviderAsync(string provider, int[] sizes, int rounds, int queries, bool randomPlayers)
    {
        var folder = Path.Combine(Path.GetTempPath(), "twinrise-scaling-" + Guid.NewGuid().ToString("N")[..8]);
        var databases = new List<Database>();
        try
        {
            foreach (var size in sizes)
            {
                var clock = Stopwatch.StartNew();
                var database = await OpenAsync(provider, Path.Combine(folder, $"scaling-{size}.db"));
                databases.Add(database);
                var seeder = new BenchSeeder(database);
                var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                await seeder.AccountsAsync(Accounts, now);
                await seeder.MatchesAsync(size, Accounts, BenchCatalog.Levels, Seed, now);
                Console.WriteLine($"  {provider}: seeded {size:N0} matches in {clock.Elapsed.TotalSeconds:F1} s");
            }
            var services = databases.Select(d => new LeaderboardService(d, BenchCatalog.Create(), new GameClock(TimeProvider.System))).ToArray();
            var random = new Random(5);
            // Players at every depth of the rankings, each with a line at every size; the same ones for every size.
            var withLines = BenchSeeder.Draw(sizes.Min(), Accounts, BenchCatalog.Levels, Seed).Select(m => m.Key).Distinct().ToArray();
            var players = Enumerable.Range(0, queries)
                .Select(_ => randomPlayers ? (random.Next(Accounts), random.Next(1, BenchCatalog.Levels + 1)) : withLines[random.Next(withLines.Length)])
                .Select(p => (Account: BenchSeeder.AccountId(p.Item1), Level: p.Item2)).ToArray();
            foreach (var service in services)
            {
                await TimeAsync(service, players); // warm: caches filled, statements prepared
            }
            var perRequest = sizes.Select(_ => new List<double>()).ToArray();
            for (var round = 0; round < rounds; round++)
            {
                for (var step = 0; step < services.Length; step++)
                {
                    var index = round % 2 == 0 ? step : services.Length - 1 - step;
                    perRequest[index].Add(await TimeAsync(services[index], players));
                }
                Console.WriteLine($"  {provider} round {round + 1}: " + string.Join(", ", sizes.Select((s, i) => $"{s:N0} {perRequest[i][^1]:F1} µs")));
            }
            var lines = new List<string>();
            for (var i = 0; i < sizes.Length; i++)
            {
                var ratios = perRequest[i].Zip(perRequest[0], (large, small) => large / small);
                lines.Add($"{provider,-9} {sizes[i],10:N0} matches   median {Median(perRequest[i]),8:F1} µs a request   " +
                          $"x{Median(perRequest[i]) / Median(perRequest[0]):F2} of the medians, x{Median(ratios):F2} median of the rounds' ratios");
            }
            return lines;
        }
        finally
        {
            foreach (var database in databases)
            {
                await database.DisposeAsync();
            }
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static async Task<Database> OpenAsync(string provider, string sqliteFile)
    {
        var setting = provider == "postgres"
            ? await (await ThrowawayPostgres.GetAsync() ?? throw new InvalidOperationException(ThrowawayPostgres.UnavailableReason)).CreateDatabaseAsync()
            : sqliteFile;
        var database = Database.Open(setting);
        await database.MigrateAsync(CancellationToken.None);
        return database;
    }

    /// <summary>Microseconds per request over the whole list of players, one request at a time.</summary>
    private static async Task<double> TimeAsync(LeaderboardService service, (string Account, int Level)[] players)
    {
        var clock = Stopwatch.StartNew();
        foreach (var (account, level) in players)
        {
            await service.GetAsync(account, level, CancellationToken.None);
        }
        return clock.Elapsed.TotalMicroseconds / players.Length;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
