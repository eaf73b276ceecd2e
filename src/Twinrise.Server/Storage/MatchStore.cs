using System.Data.Common;

namespace Twinrise.Server.Storage;

/// <summary>A reported match as stored.</summary>
public sealed record MatchReport(
    string AccountId, int LevelId, int Coins, float Distance, float TimeElapsed, int Bounces,
    int RemainingLives, int BallSkin, int BarSkin, int Experience, long Score);

/// <summary>A started match whose coin reward is not paid yet.</summary>
public sealed class UnpaidSession
{
    public long SessionId { get; set; }
    public int LevelId { get; set; }
}

/// <summary>SQL over match sessions (started matches) and reported matches.</summary>
public static class MatchStore
{
    /// <param name="consumables">The consumables the account owns as the match starts (<c>OwnedConsumables</c>' text).</param>
    public static Task OpenSessionAsync(DbConnection connection, DbTransaction transaction, string accountId, int levelId, long now, string consumables) =>
        Sql.ExecuteAsync(connection, transaction,
            "INSERT INTO match_sessions (account_id, level_id, started_at, reported, reward_booked, consumables) VALUES (@accountId, @levelId, @now, 0, 0, @consumables)",
            new { accountId, levelId, now, consumables });

    /// <summary>The consumables the account owned when a match started; null for a match started before they were kept.</summary>
    public static Task<string?> SessionConsumablesAsync(DbConnection connection, DbTransaction transaction, long sessionId) =>
        Sql.ScalarAsync<string>(connection, transaction, "SELECT consumables FROM match_sessions WHERE session_id = @sessionId", new { sessionId });

    /// <summary>The oldest unreported session of a level started since @since, marked reported and returned; read on the index of open sessions.</summary>
    public const string ReportSessionSql = """
        UPDATE match_sessions SET reported = 1 WHERE session_id = (
            SELECT session_id FROM match_sessions
            WHERE account_id = @accountId AND level_id = @levelId AND reported = 0 AND started_at >= @since
            ORDER BY session_id LIMIT 1)
        RETURNING session_id
        """;

    /// <summary>The account's sessions started since @since whose coin reward is unpaid, oldest first; read on the index of unpaid sessions.</summary>
    public const string UnpaidSessionsSql = """
        SELECT session_id AS SessionId, level_id AS LevelId FROM match_sessions
        WHERE account_id = @accountId AND reward_booked = 0 AND started_at >= @since
        ORDER BY session_id LIMIT 50
        """;

    /// <summary>Marks the oldest unreported session of this level started since <paramref name="since"/> as reported, and says which (null when none was open).</summary>
    public static async Task<long?> ReportSessionAsync(DbConnection connection, DbTransaction transaction, string accountId, int levelId, long since) =>
        (await Sql.QueryAsync<long>(connection, transaction, ReportSessionSql, new { accountId, levelId, since })).Cast<long?>().FirstOrDefault();

    public static Task<IReadOnlyList<UnpaidSession>> UnpaidSessionsAsync(DbConnection connection, DbTransaction transaction, string accountId, long since) =>
        Sql.QueryAsync<UnpaidSession>(connection, transaction, UnpaidSessionsSql, new { accountId, since });

    /// <summary>Marks a session's coin reward paid with what it paid; false when it already was.</summary>
    public static async Task<bool> TryMarkRewardPaidAsync(DbConnection connection, DbTransaction transaction, long sessionId, int rowId, long quantity) =>
        await Sql.ExecuteAsync(connection, transaction,
            "UPDATE match_sessions SET reward_booked = 1, reward_row = @rowId, reward_paid = @quantity WHERE session_id = @sessionId AND reward_booked = 0",
            new { sessionId, rowId, quantity }) == 1;

    /// <summary>Whether the account ever started a match of the level that is still on record.</summary>
    public static async Task<bool> HasSessionAsync(DbConnection connection, DbTransaction transaction, string accountId, int levelId) =>
        await Sql.ScalarAsync<long>(connection, transaction,
            "SELECT COUNT(*) FROM match_sessions WHERE account_id = @accountId AND level_id = @levelId",
            new { accountId, levelId }) > 0;

    /// <summary>Rebuilds every best result and score count from the ranked matches (after their scores were recomputed).</summary>
    public static async Task RebuildBestScoresAsync(DbConnection connection, DbTransaction transaction)
    {
        await Sql.ExecuteAsync(connection, transaction, "DELETE FROM best_scores");
        await Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO best_scores (level_id, account_id, score, match_id, time_elapsed, coins, distance, ball_skin, bar_skin, completions)
            SELECT m.level_id, m.account_id, m.score, m.match_id, m.time_elapsed, m.coins, m.distance, m.ball_skin, m.bar_skin,
                   (SELECT COUNT(*) FROM matches c WHERE c.account_id = m.account_id AND c.level_id = m.level_id AND c.ranked = 1)
            FROM matches m
            WHERE m.ranked = 1 AND m.match_id = (
                SELECT b.match_id FROM matches b WHERE b.account_id = m.account_id AND b.level_id = m.level_id AND b.ranked = 1
                ORDER BY b.score DESC, b.match_id LIMIT 1)
            """);
        await Sql.ExecuteAsync(connection, transaction, "DELETE FROM score_counts");
        await Sql.ExecuteAsync(connection, transaction,
            "INSERT INTO score_counts (level_id, score, accounts) SELECT level_id, score, COUNT(*) FROM best_scores GROUP BY level_id, score");
        await Sql.ExecuteAsync(connection, transaction, "DELETE FROM score_bands");
        await Sql.ExecuteAsync(connection, transaction,
            $"INSERT INTO score_bands (level_id, band, accounts) SELECT level_id, {ScoreBands.BandOfScoreSql}, SUM(accounts) FROM score_counts GROUP BY level_id, {ScoreBands.BandOfScoreSql}");
    }

    /// <summary>Old sessions are of no further use; the table only keeps recent ones.</summary>
    public static Task PruneSessionsAsync(DbConnection connection, DbTransaction transaction, string accountId, long before) =>
        Sql.ExecuteAsync(connection, transaction,
            "DELETE FROM match_sessions WHERE account_id = @accountId AND started_at < @before",
            new { accountId, before });

    /// <summary>Whether the account has reported a match of the level, won or lost.</summary>
    public static async Task<bool> HasReportAsync(DbConnection connection, DbTransaction transaction, string accountId, int levelId) =>
        await Sql.ScalarAsync<long>(connection, transaction,
            "SELECT COUNT(*) FROM matches WHERE account_id = @accountId AND level_id = @levelId",
            new { accountId, levelId }) > 0;

    /// <summary>
    /// Stores a match. A ranked one (won and plausible) also keeps the account's best result of the
    /// level and the level's score counts; any other stays in the history only.
    /// </summary>
    /// <returns>The stored match's id.</returns>
    public static async Task<long> InsertAsync(DbConnection connection, DbTransaction transaction, MatchReport match, long now, bool ranked, int verification = 0)
    {
        var distance = (double)match.Distance;
        var timeElapsed = (double)match.TimeElapsed;
        var rankedFlag = ranked ? 1 : 0;
        var matchId = await Sql.InsertReturningIdAsync(connection, transaction, """
            INSERT INTO matches (account_id, level_id, coins, distance, time_elapsed, bounces, remaining_lives, ball_skin, bar_skin, experience, score, created_at, ranked, verification)
            VALUES (@AccountId, @LevelId, @Coins, @distance, @timeElapsed, @Bounces, @RemainingLives, @BallSkin, @BarSkin, @Experience, @Score, @now, @rankedFlag, @verification)
            """, "match_id",
            new
            {
                match.AccountId, match.LevelId, match.Coins, distance, timeElapsed, match.Bounces, match.RemainingLives,
                match.BallSkin, match.BarSkin, match.Experience, match.Score, now, rankedFlag, verification,
            });
        if (ranked)
        {
            await KeepBestAsync(connection, transaction, match, matchId);
        }
        return matchId;
    }

    /// <summary>Counts a stored match for the rankings: the account's best result of the level and the level's score counts.</summary>
    public static async Task KeepBestAsync(DbConnection connection, DbTransaction transaction, MatchReport match, long matchId)
    {
        var distance = (double)match.Distance;
        var timeElapsed = (double)match.TimeElapsed;
        var best = new { match.LevelId, match.AccountId, match.Score, matchId, timeElapsed, match.Coins, distance, match.BallSkin, match.BarSkin };
        var previous = await Sql.ScalarAsync<long?>(connection, transaction,
            "SELECT score FROM best_scores WHERE level_id = @LevelId AND account_id = @AccountId", new { match.LevelId, match.AccountId });
        if (previous is null)
        {
            await Sql.ExecuteAsync(connection, transaction, """
                INSERT INTO best_scores (level_id, account_id, score, match_id, time_elapsed, coins, distance, ball_skin, bar_skin, completions)
                VALUES (@LevelId, @AccountId, @Score, @matchId, @timeElapsed, @Coins, @distance, @BallSkin, @BarSkin, 1)
                """, best);
            await CountScoreAsync(connection, transaction, match.LevelId, match.Score, 1);
            await CountBandAsync(connection, transaction, match.LevelId, ScoreBands.Of(match.Score), 1);
        }
        else if (match.Score > previous)
        {
            await Sql.ExecuteAsync(connection, transaction, """
                UPDATE best_scores SET score = @Score, match_id = @matchId, time_elapsed = @timeElapsed, coins = @Coins,
                    distance = @distance, ball_skin = @BallSkin, bar_skin = @BarSkin, completions = completions + 1
                WHERE level_id = @LevelId AND account_id = @AccountId
                """, best);
            // Counts before bands, lower first: concurrent moves on PostgreSQL lock the shared rows in one order.
            await MoveCountAsync(connection, transaction, MoveScoreSql, match.LevelId, previous.Value, match.Score);
            var (from, to) = (ScoreBands.Of(previous.Value), ScoreBands.Of(match.Score));
            if (from != to)
            {
                await MoveCountAsync(connection, transaction, MoveBandSql, match.LevelId, from, to);
            }
        }
        else
        {
            await Sql.ExecuteAsync(connection, transaction,
                "UPDATE best_scores SET completions = completions + 1 WHERE level_id = @LevelId AND account_id = @AccountId",
                new { match.LevelId, match.AccountId });
        }
    }

    /// <summary>One account moving from a lower score (or band) to a higher one: both counts in one statement, the lower row first.</summary>
    private const string MoveScoreSql = """
        INSERT INTO score_counts (level_id, score, accounts) VALUES (@levelId, @from, -1), (@levelId, @to, 1)
        ON CONFLICT (level_id, score) DO UPDATE SET accounts = score_counts.accounts + excluded.accounts
        """;

    private const string MoveBandSql = """
        INSERT INTO score_bands (level_id, band, accounts) VALUES (@levelId, @from, -1), (@levelId, @to, 1)
        ON CONFLICT (level_id, band) DO UPDATE SET accounts = score_bands.accounts + excluded.accounts
        """;

    private static Task MoveCountAsync(DbConnection connection, DbTransaction transaction, string sql, int levelId, long from, long to) =>
        Sql.ExecuteAsync(connection, transaction, sql, new { levelId, from, to });

    private static Task CountBandAsync(DbConnection connection, DbTransaction transaction, int levelId, long band, int change) =>
        Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO score_bands (level_id, band, accounts) VALUES (@levelId, @band, @change)
            ON CONFLICT (level_id, band) DO UPDATE SET accounts = score_bands.accounts + excluded.accounts
            """, new { levelId, band, change });

    private static Task CountScoreAsync(DbConnection connection, DbTransaction transaction, int levelId, long score, int change) =>
        Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO score_counts (level_id, score, accounts) VALUES (@levelId, @score, @change)
            ON CONFLICT (level_id, score) DO UPDATE SET accounts = score_counts.accounts + excluded.accounts
            """, new { levelId, score, change });
}
