using System.Collections.Concurrent;
using System.Threading.RateLimiting;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Http;

/// <summary>A kind of token bucket: up to <see cref="Burst"/> tokens, <see cref="TokensPerPeriod"/> back every <see cref="Period"/>.</summary>
public sealed record BucketRule(string Prefix, int Burst, int TokensPerPeriod, TimeSpan Period)
{
    public int Capacity => Math.Max(1, Burst);

    public double TokensPerSecond => Math.Max(1, TokensPerPeriod) / Period.TotalSeconds;
}

/// <summary>Token buckets keyed by an account id or a client address.</summary>
public interface IRequestBuckets
{
    /// <summary>Takes one token from the bucket of <paramref name="key"/>; false when it is empty.</summary>
    ValueTask<bool> TryTakeAsync(BucketRule rule, string key, CancellationToken ct);
}

/// <summary>
/// Buckets in this process's memory: right where one process owns the database (SQLite, the embedded
/// and the standalone server), and free of any database write on a read request.
/// </summary>
public sealed class MemoryRequestBuckets : IRequestBuckets, IDisposable
{
    private readonly ConcurrentDictionary<BucketRule, PartitionedRateLimiter<string>> _limiters = new();

    public ValueTask<bool> TryTakeAsync(BucketRule rule, string key, CancellationToken ct)
    {
        var limiter = _limiters.GetOrAdd(rule, Create);
        using var lease = limiter.AttemptAcquire(key);
        return ValueTask.FromResult(lease.IsAcquired);
    }

    private static PartitionedRateLimiter<string> Create(BucketRule rule)
    {
        var options = new TokenBucketRateLimiterOptions
        {
            TokenLimit = rule.Capacity,
            TokensPerPeriod = Math.Max(1, rule.TokensPerPeriod),
            ReplenishmentPeriod = rule.Period,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        return PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => options));
    }

    public void Dispose()
    {
        foreach (var limiter in _limiters.Values)
        {
            limiter.Dispose();
        }
    }
}

/// <summary>
/// Buckets in the database, shared by every server process on it: a second instance must not
/// double what an account may send. One conditional upsert per request refills the bucket for the
/// time gone by (on the database's clock, the same for every process) and takes a token only when
/// one is there.
/// </summary>
public sealed class DatabaseRequestBuckets(Database database) : IRequestBuckets
{
    private const string TakeSql = """
        INSERT INTO rate_buckets AS b (bucket, tokens, stamp)
        VALUES (@bucket, @capacity - 1, extract(epoch from clock_timestamp()))
        ON CONFLICT (bucket) DO UPDATE SET
            tokens = LEAST(@capacity, b.tokens + GREATEST(0, excluded.stamp - b.stamp) * @rate) - 1,
            stamp = excluded.stamp
        WHERE LEAST(@capacity, b.tokens + GREATEST(0, excluded.stamp - b.stamp) * @rate) >= 1
        """;

    public async ValueTask<bool> TryTakeAsync(BucketRule rule, string key, CancellationToken ct)
    {
        var parameters = new { bucket = rule.Prefix + key, capacity = (double)rule.Capacity, rate = rule.TokensPerSecond };
        var taken = await database.ReadAsync(connection => Sql.ExecuteAsync(connection, null, TakeSql, parameters), ct);
        return taken == 1;
    }
}

/// <summary>
/// Removes the shared buckets nobody used for a long while. A bucket untouched for longer than it
/// takes to refill is full, exactly as a missing one, so removing it changes no limit; it only
/// keeps the table at the size of the recent accounts and addresses.
/// </summary>
public sealed class RequestBucketSweeper(Database database, Hosting.RequestLimits limits) : Microsoft.Extensions.Hosting.BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(5);

    /// <summary>Longer than any bucket takes to refill from empty.</summary>
    public TimeSpan Horizon => TimeSpan.FromSeconds(Math.Max(
        Math.Max(1, limits.Burst) / (double)Math.Max(1, limits.PermitsPerSecond) * limits.ReplenishmentPeriod.TotalSeconds,
        Math.Max(1, limits.NewAccountsBurst) * limits.NewAccountPeriod.TotalSeconds)) + TimeSpan.FromMinutes(1);

    /// <summary>Removes the buckets left untouched for longer than <see cref="Horizon"/>; returns how many.</summary>
    public Task<int> SweepAsync(CancellationToken ct) =>
        database.ReadAsync(connection => Sql.ExecuteAsync(connection, null,
            "DELETE FROM rate_buckets WHERE stamp < extract(epoch from clock_timestamp()) - @horizon",
            new { horizon = Horizon.TotalSeconds }), ct);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (database.Provider != DatabaseProvider.PostgreSql)
        {
            return; // the buckets of a SQLite server live in its memory
        }
        using var timer = new PeriodicTimer(Interval);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await SweepAsync(stoppingToken);
            }
            catch (System.Data.Common.DbException)
            {
                // The database is away for a moment; the next round sweeps.
            }
        }
    }
}
