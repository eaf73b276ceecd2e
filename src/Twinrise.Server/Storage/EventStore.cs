/*
 * Keeps the events an account runs and the counters that measure their progress. An event's row in
 * account_events records whether it was redeemed and the account's started-match totals at its
 * start; event_progress holds one value per account, event and counter type. Starting or resetting
 * an event copies the current totals from the accounts row, so later growth can be measured as a
 * difference. Counters appear on their first write, which may set, add to or raise the value.
 * Removing or resetting an event clears its counters in the same transaction.
 */
using System.Data.Common;

namespace Twinrise.Server.Storage;

/// <summary>An event an account runs.</summary>
public sealed class AssignedEventRow
{
    public int EventId { get; set; }
    /// <summary>
    /// The column holds 0 or 1, as TryRedeemAsync and ResetAsync write it; Redeemed turns it into a
    /// bool.
    /// </summary>
    public int RedeemedFlag { get; set; }
    public bool Redeemed => RedeemedFlag != 0;

    /// <summary>When the event started (unix seconds) and the account's started-match totals then.</summary>
    public long StartedAt { get; set; }
    /// <summary>
    /// Subtract these three from the account's current totals to get what was started during the
    /// event. With 12 matches here and 15 on the account, the event may count three.
    /// </summary>
    public long MatchesAtStart { get; set; }
    public long CoinsAtStart { get; set; }
    public double DistanceAtStart { get; set; }
}

/// <summary>Progress of one requirement (one counter type) of a running event.</summary>
public sealed class ProgressRow
{
    /// <summary>
    /// Together with EventType and the account this identifies a counter; the upserts rely on that
    /// key to find the existing row.
    /// </summary>
    public int EventId { get; set; }
    public int EventType { get; set; }
    /// <summary>
    /// The counter's current total, not the last step added to it.
    /// </summary>
    public double Value { get; set; }
}

/// <summary>SQL over the running events of accounts and their progress.</summary>
public static class EventStore
{
    /// <summary>
    /// Returns redeemed events too, so callers that want only open ones must check Redeemed. An
    /// account without events gives an empty list.
    /// </summary>
    public static async Task<IReadOnlyList<AssignedEventRow>> AssignedAsync(DbConnection connection, DbTransaction? transaction, string accountId) =>
        [.. await Sql.QueryAsync<AssignedEventRow>(connection, transaction,
            "SELECT event_id AS EventId, redeemed AS RedeemedFlag, started_at AS StartedAt, matches_at_start AS MatchesAtStart, " +
            "coins_at_start AS CoinsAtStart, distance_at_start AS DistanceAtStart FROM account_events WHERE account_id = @accountId ORDER BY event_id",
            new { accountId })];

    /// <summary>
    /// Covers all events of the account in one query, in no set order, so match rows by EventId and
    /// EventType. A counter never written has no row and has to be read as no progress.
    /// </summary>
    public static async Task<IReadOnlyList<ProgressRow>> ProgressAsync(DbConnection connection, DbTransaction? transaction, string accountId) =>
        [.. await Sql.QueryAsync<ProgressRow>(connection, transaction,
            "SELECT event_id AS EventId, event_type AS EventType, value AS Value FROM event_progress WHERE account_id = @accountId",
            new { accountId })];

    /// <summary>Starts an event; its counters may grow only by the matches started from now on.</summary>
    public static Task AssignAsync(DbConnection connection, DbTransaction transaction, string accountId, int eventId, long now) =>
        Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO account_events (account_id, event_id, redeemed, started_at, matches_at_start, coins_at_start, distance_at_start)
            SELECT account_id, @eventId, 0, @now, started_matches, started_coins, started_distance FROM accounts WHERE account_id = @accountId
            ON CONFLICT (account_id, event_id) DO NOTHING
            """,
            new { accountId, eventId, now });

    /// <summary>Stops an event and forgets its progress.</summary>
    public static async Task RemoveAsync(DbConnection connection, DbTransaction transaction, string accountId, int eventId)
    {
        // AssignAsync does not touch event_progress, so counters left behind here would reappear
        // as progress if the same event were assigned again.
        await Sql.ExecuteAsync(connection, transaction,
            "DELETE FROM event_progress WHERE account_id = @accountId AND event_id = @eventId",
            new { accountId, eventId });
        // The row itself must go as well: AssignAsync does nothing on a conflict, so a leftover
        // row would keep its old start totals and redeemed flag.
        await Sql.ExecuteAsync(connection, transaction,
            "DELETE FROM account_events WHERE account_id = @accountId AND event_id = @eventId",
            new { accountId, eventId });
    }

    /// <summary>Starts an event over: not redeemed, no progress, counted from the matches started from now on.</summary>
    public static async Task ResetAsync(DbConnection connection, DbTransaction transaction, string accountId, int eventId, long now)
    {
        // Deletes the counters instead of zeroing them; the next write of a counter then inserts
        // its value as the first one.
        await Sql.ExecuteAsync(connection, transaction,
            "DELETE FROM event_progress WHERE account_id = @accountId AND event_id = @eventId",
            new { accountId, eventId });
        // Copies the totals as they stand at this moment, so a match counted earlier in the same
        // transaction falls before the new start and one counted later falls after it. With
        // started_matches at 12, matches_at_start becomes 12 and the difference is zero. An event
        // the account does not run matches no row, so a reset never starts one.
        await Sql.ExecuteAsync(connection, transaction, """
            UPDATE account_events SET redeemed = 0, started_at = @now,
                matches_at_start = (SELECT started_matches FROM accounts WHERE account_id = @accountId),
                coins_at_start = (SELECT started_coins FROM accounts WHERE account_id = @accountId),
                distance_at_start = (SELECT started_distance FROM accounts WHERE account_id = @accountId)
            WHERE account_id = @accountId AND event_id = @eventId
            """,
            new { accountId, eventId, now });
    }

    /// <summary>Sets one counter of a running event.</summary>
    public static Task SetProgressAsync(DbConnection connection, DbTransaction transaction, string accountId, int eventId, int eventType, double value) =>
        Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO event_progress (account_id, event_id, event_type, value) VALUES (@accountId, @eventId, @eventType, @value)
            ON CONFLICT (account_id, event_id, event_type) DO UPDATE SET value = excluded.value
            """, new { accountId, eventId, eventType, value });

    /// <summary>Marks a running event redeemed; false when it already was.</summary>
    public static async Task<bool> TryRedeemAsync(DbConnection connection, DbTransaction transaction, string accountId, int eventId) =>
        await Sql.ExecuteAsync(connection, transaction,
            "UPDATE account_events SET redeemed = 1 WHERE account_id = @accountId AND event_id = @eventId AND redeemed = 0",
            new { accountId, eventId }) == 1;

    /// <summary>
    /// Adds to the stored value, or inserts the value when the counter has no row yet. From a
    /// stored 3, a call with 2 leaves 5, where SetProgressAsync would leave 2 and
    /// RaiseProgressAsync 3. Repeating the call counts the amount again, so it must run once per
    /// occurrence.
    /// </summary>
    public static Task AddProgressAsync(DbConnection connection, DbTransaction transaction, string accountId, int eventId, int eventType, double value) =>
        Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO event_progress (account_id, event_id, event_type, value) VALUES (@accountId, @eventId, @eventType, @value)
            ON CONFLICT (account_id, event_id, event_type) DO UPDATE SET value = event_progress.value + excluded.value
            """, new { accountId, eventId, eventType, value });

    /// <summary>Sets an absolute counter, keeping the higher of the stored and the new value.</summary>
    public static Task RaiseProgressAsync(DbConnection connection, DbTransaction transaction, string accountId, int eventId, int eventType, double value) =>
        Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO event_progress (account_id, event_id, event_type, value) VALUES (@accountId, @eventId, @eventType, @value)
            ON CONFLICT (account_id, event_id, event_type) DO UPDATE
                SET value = CASE WHEN excluded.value > event_progress.value THEN excluded.value ELSE event_progress.value END
            """, new { accountId, eventId, eventType, value });
}
