using Dapper;
using Twinrise.Server.Storage;

namespace Twinrise.Bench.Server;

/// <summary>
/// What a phase made PostgreSQL write: its log (records and bytes, from <c>pg_stat_wal</c>) and the
/// updates of the shared request limits' rows (how many stayed on their page, as heap-only tuples,
/// and the dead rows left for vacuum). The statistics reach these views within a second or so, so
/// a sample after a phase may miss the last moment of it.
/// </summary>
internal sealed record PostgresActivity(long WalRecords, long WalBytes, long BucketUpdates, long BucketHotUpdates, long BucketDeadRows)
{
    public static async Task<PostgresActivity?> TakeAsync(Database database)
    {
        if (database.Provider != DatabaseProvider.PostgreSql)
        {
            return null;
        }
        await using var connection = await database.OpenAsync(CancellationToken.None);
        // Statistics are flushed by each backend at intervals; ask for a fresh snapshot.
        return await connection.QuerySingleAsync<PostgresActivity>("""
            SELECT (SELECT wal_records FROM pg_stat_wal) AS WalRecords, (SELECT wal_bytes::bigint FROM pg_stat_wal) AS WalBytes,
                   COALESCE(n_tup_upd, 0) AS BucketUpdates, COALESCE(n_tup_hot_upd, 0) AS BucketHotUpdates, COALESCE(n_dead_tup, 0) AS BucketDeadRows
            FROM (SELECT 1) one LEFT JOIN pg_stat_user_tables ON relname = 'rate_buckets'
            """);
    }

    /// <summary>One line: the log written per request and the request limits' updates since <paramref name="before"/>.</summary>
    public string Since(PostgresActivity before, int requests)
    {
        var updates = BucketUpdates - before.BucketUpdates;
        var hot = updates > 0 ? 100.0 * (BucketHotUpdates - before.BucketHotUpdates) / updates : 0;
        return $"PostgreSQL log: {(WalRecords - before.WalRecords) / (double)requests:F2} records, {(WalBytes - before.WalBytes) / (double)requests:F0} bytes per request; " +
               $"request limits: {updates:N0} updates, {hot:F0} % on their page, {BucketDeadRows:N0} dead rows";
    }
}
