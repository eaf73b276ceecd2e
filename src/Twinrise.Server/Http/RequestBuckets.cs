using System.Collections.Concurrent;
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

    /// <summary>
    /// The same take, for a page's own statement to run (one round trip for the limit and the page);
    /// null where the buckets are not in the page's database.
    /// </summary>
    BucketTake? InStatement(BucketRule rule, string key) => null;
}

/// <summary>
/// One token of a shared bucket, taken by the statement of a page: the page's SQL starts with
/// <see cref="CteSql"/> and binds <see cref="Bucket"/>, <see cref="Capacity"/> and <see cref="Rate"/>
/// as @bucket, @capacity and @rate; the CTE <c>taken</c> holds one row when the token was taken and
/// none when the bucket was empty, and the page reads only when <c>taken</c> has its row.
/// </summary>
public sealed class BucketTake(DatabaseRequestBuckets buckets, BucketRule rule, string key)
{
    public const string CteSql = "WITH taken AS (" + DatabaseRequestBuckets.TakeSql + " RETURNING 1) ";

    public string Bucket => rule.Prefix + key;

    public double Capacity => rule.Capacity;

    public double Rate => rule.TokensPerSecond;

    /// <summary>Takes the token in a statement of its own, for a request that ends before the page's statement runs.</summary>
    public ValueTask<bool> TakeAloneAsync(CancellationToken ct) => buckets.TryTakeAsync(rule, key, ct);
}

/// <summary>
/// Buckets in this process's memory: right where one process owns the database (SQLite, the embedded
/// and the standalone server), and free of any database write on a read request. A bucket refills
/// for the time gone by when it is next used, as the shared buckets do, so nothing runs between
/// requests (a limiter that topped up every bucket on a timer went through every account seen lately
/// ten times a second); once a minute the buckets left untouched long enough to be full are dropped.
/// </summary>
public sealed class MemoryRequestBuckets(TimeProvider? time = null) : IRequestBuckets
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly ConcurrentDictionary<BucketRule, ConcurrentDictionary<string, Bucket>> _rules = new();
    private long _nextSweep;

    private long SweepEveryTicks => 60 * _time.TimestampFrequency;

    public ValueTask<bool> TryTakeAsync(BucketRule rule, string key, CancellationToken ct)
    {
        var now = _time.GetTimestamp();
        if (_nextSweep == 0)
        {
            Interlocked.CompareExchange(ref _nextSweep, now + SweepEveryTicks, 0);
        }
        var buckets = _rules.GetOrAdd(rule, static _ => new ConcurrentDictionary<string, Bucket>(StringComparer.Ordinal));
        bool taken;
        while (!buckets.GetOrAdd(key, static (_, state) => new Bucket(state.rule.Capacity, state.now), (rule, now)).TryTake(rule, now, _time.TimestampFrequency, out taken))
        {
            // The sweep dropped this bucket a moment ago: a fresh one stands in for it.
        }
        if (now >= Interlocked.Read(ref _nextSweep) && Interlocked.Exchange(ref _nextSweep, now + SweepEveryTicks) <= now)
        {
            Sweep(now);
        }
        return ValueTask.FromResult(taken);
    }

    /// <summary>Drops the buckets untouched for longer than they take to refill from empty: full ones, exactly as missing ones.</summary>
    private void Sweep(long now)
    {
        foreach (var (rule, buckets) in _rules)
        {
            var refill = (long)((rule.Capacity / rule.TokensPerSecond + 1) * _time.TimestampFrequency);
            foreach (var (key, bucket) in buckets)
            {
                if (bucket.TryRetire(now - refill))
                {
                    buckets.TryRemove(new KeyValuePair<string, Bucket>(key, bucket));
                }
            }
        }
    }

    private sealed class Bucket(int capacity, long created)
    {
        private readonly Lock _lock = new();
        private double _tokens = capacity;
        private long _stamp = created;
        private bool _retired;

        /// <summary>Refills for the time since the last use and takes a token if one is there; false when the bucket was retired.</summary>
        public bool TryTake(BucketRule rule, long now, long ticksPerSecond, out bool taken)
        {
            lock (_lock)
            {
                if (_retired)
                {
                    taken = false;
                    return false;
                }
                var elapsed = Math.Max(0, now - _stamp) / (double)ticksPerSecond;
                _tokens = Math.Min(rule.Capacity, _tokens + elapsed * rule.TokensPerSecond);
                _stamp = Math.Max(_stamp, now);
                taken = _tokens >= 1;
                if (taken)
                {
                    _tokens -= 1;
                }
                return true;
            }
        }

        /// <summary>Retires the bucket when it was last used before <paramref name="before"/>.</summary>
        public bool TryRetire(long before)
        {
            lock (_lock)
            {
                _retired = _stamp < before;
                return _retired;
            }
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
    internal const string TakeSql = """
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

    public BucketTake InStatement(BucketRule rule, string key) => new(this, rule, key);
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
