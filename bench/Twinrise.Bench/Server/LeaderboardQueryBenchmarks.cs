using BenchmarkDotNet.Attributes;
using Twinrise.Server.Rules;
using Twinrise.Server.Storage;

namespace Twinrise.Bench.Server;

/// <summary>
/// One ranking request of "v1.0.5/GetLevelLeaderboard.php" (top lines, the player's own line and
/// rank) against 100,000 accounts over 30 levels, as the number of stored matches grows a
/// hundredfold. The ranking index keeps it flat.
/// <code>dotnet run -c Release --project bench/Twinrise.Bench -- --filter *LeaderboardQuery*</code>
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class LeaderboardQueryBenchmarks
{
    private const int Accounts = 100_000;
    private Database _database = null!;
    private LeaderboardService _leaderboards = null!;
    private string? _folder;
    private int _next;

    [Params(10_000, 100_000, 1_000_000)]
    public int StoredMatches { get; set; }

    [Params("sqlite", "postgres")]
    public string Provider { get; set; } = "sqlite";

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        if (Provider == "postgres")
        {
            var cluster = await ThrowawayPostgres.GetAsync() ?? throw new InvalidOperationException(ThrowawayPostgres.UnavailableReason);
            _database = Database.Open(await cluster.CreateDatabaseAsync());
        }
        else
        {
            _folder = Path.Combine(Path.GetTempPath(), "twinrise-bench-" + Guid.NewGuid().ToString("N")[..8]);
            _database = Database.Open(Path.Combine(_folder, "bench.db"));
        }
        await _database.MigrateAsync(CancellationToken.None);
        var seeder = new BenchSeeder(_database);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        await seeder.AccountsAsync(Accounts, now);
        await seeder.MatchesAsync(StoredMatches, Accounts, BenchCatalog.Levels, seed: 3, now);
        _leaderboards = new LeaderboardService(_database, BenchCatalog.Create(), new GameClock(TimeProvider.System));
    }

    [Benchmark]
    public Task<string> LevelLeaderboard()
    {
        // Accounts spread over the whole ranking, so the own-rank count is measured at every depth.
        var i = Interlocked.Increment(ref _next);
        return _leaderboards.GetAsync(BenchSeeder.AccountId((int)(i * 7919L % Accounts)), i % BenchCatalog.Levels + 1, CancellationToken.None);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _database.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (_folder is not null)
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
