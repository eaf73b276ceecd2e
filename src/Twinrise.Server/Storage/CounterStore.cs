using System.Data.Common;

namespace Twinrise.Server.Storage;

/// <summary>Per-account counters that restart every day (advertisement rewards, quest rerolls).</summary>
public static class CounterStore
{
    /// <summary>Adds one to today's count when it is below <paramref name="limit"/>; false when the limit is reached.</summary>
    public static async Task<bool> TryIncrementAsync(DbConnection connection, DbTransaction transaction, string accountId, string counter, int day, int limit)
    {
        if (limit <= 0)
        {
            return false;
        }
        var changed = await Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO daily_counters (account_id, counter, day, count) VALUES (@accountId, @counter, @day, 1)
            ON CONFLICT (account_id, counter) DO UPDATE
                SET count = CASE WHEN daily_counters.day = excluded.day THEN daily_counters.count + 1 ELSE 1 END,
                    day = excluded.day
                WHERE daily_counters.day <> excluded.day OR daily_counters.count < @limit
            """, new { accountId, counter, day, limit });
        return changed == 1;
    }
}
