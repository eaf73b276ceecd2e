using System.Data.Common;

namespace Twinrise.Server.Storage;

/// <summary>A reported match as stored.</summary>
public sealed record MatchReport(
    string AccountId, int LevelId, int Coins, float Distance, float TimeElapsed, int Bounces,
    int RemainingLives, int BallSkin, int BarSkin, int Experience, long Score);

/// <summary>SQL over match sessions (started matches) and reported matches.</summary>
public static class MatchStore
{
    public static Task OpenSessionAsync(DbConnection connection, DbTransaction transaction, string accountId, int levelId, long now) =>
        Sql.ExecuteAsync(connection, transaction, "INSERT INTO match_sessions (account_id, level_id, started_at, reported, reward_booked) VALUES (@accountId, @levelId, @now, 0, 0)", new { accountId, levelId, now });

    /// <summary>Marks the oldest unreported session of this level started since <paramref name="since"/> as reported.</summary>
    public static async Task<bool> TryReportSessionAsync(DbConnection connection, DbTransaction transaction, string accountId, int levelId, long since) =>
        await Sql.ExecuteAsync(connection, transaction, """
            UPDATE match_sessions SET reported = 1 WHERE session_id = (
                SELECT session_id FROM match_sessions
                WHERE account_id = @accountId AND started_at >= @since AND level_id = @levelId AND reported = 0
                ORDER BY session_id LIMIT 1)
            """, new { accountId, levelId, since }) == 1;

    /// <summary>Claims the coin reward of the oldest started match whose reward is still unpaid.</summary>
    public static async Task<bool> TryClaimRewardAsync(DbConnection connection, DbTransaction transaction, string accountId, long since) =>
        await Sql.ExecuteAsync(connection, transaction, """
            UPDATE match_sessions SET reward_booked = 1 WHERE session_id = (
                SELECT session_id FROM match_sessions
                WHERE account_id = @accountId AND started_at >= @since AND reward_booked = 0
                ORDER BY session_id LIMIT 1)
            """, new { accountId, since }) == 1;

    /// <summary>Old sessions are of no further use; the table only keeps recent ones.</summary>
    public static Task PruneSessionsAsync(DbConnection connection, DbTransaction transaction, string accountId, long before) =>
        Sql.ExecuteAsync(connection, transaction, "DELETE FROM match_sessions WHERE account_id = @accountId AND started_at < @before", new { accountId, before });

    public static async Task<bool> HasResultAsync(DbConnection connection, DbTransaction transaction, string accountId, int levelId) =>
        await Sql.ScalarAsync<long>(connection, transaction, "SELECT COUNT(*) FROM best_scores WHERE level_id = @levelId AND account_id = @accountId", new { accountId, levelId }) > 0;

    /// <summary>Stores a match and keeps the account's best result of the level.</summary>
    public static async Task InsertAsync(DbConnection connection, DbTransaction transaction, MatchReport match, long now)
    {
        var parameters = new
        {
            match.AccountId, match.LevelId, match.Coins, Distance = (double)match.Distance, TimeElapsed = (double)match.TimeElapsed,
            match.Bounces, match.RemainingLives, match.BallSkin, match.BarSkin, match.Experience, match.Score, now,
        };
        var matchId = await Sql.ScalarAsync<long>(connection, transaction, """
            INSERT INTO matches (account_id, level_id, coins, distance, time_elapsed, bounces, remaining_lives, ball_skin, bar_skin, experience, score, created_at)
            VALUES (@AccountId, @LevelId, @Coins, @Distance, @TimeElapsed, @Bounces, @RemainingLives, @BallSkin, @BarSkin, @Experience, @Score, @now)
            RETURNING match_id
            """, parameters);
        await Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO best_scores (level_id, account_id, score, match_id, time_elapsed, coins, distance, ball_skin, bar_skin, completions)
            VALUES (@LevelId, @AccountId, @Score, @matchId, @TimeElapsed, @Coins, @Distance, @BallSkin, @BarSkin, 1)
            ON CONFLICT (level_id, account_id) DO UPDATE SET
                completions = best_scores.completions + 1,
                match_id = CASE WHEN excluded.score > best_scores.score THEN excluded.match_id ELSE best_scores.match_id END,
                time_elapsed = CASE WHEN excluded.score > best_scores.score THEN excluded.time_elapsed ELSE best_scores.time_elapsed END,
                coins = CASE WHEN excluded.score > best_scores.score THEN excluded.coins ELSE best_scores.coins END,
                distance = CASE WHEN excluded.score > best_scores.score THEN excluded.distance ELSE best_scores.distance END,
                ball_skin = CASE WHEN excluded.score > best_scores.score THEN excluded.ball_skin ELSE best_scores.ball_skin END,
                bar_skin = CASE WHEN excluded.score > best_scores.score THEN excluded.bar_skin ELSE best_scores.bar_skin END,
                score = CASE WHEN excluded.score > best_scores.score THEN excluded.score ELSE best_scores.score END
            """, new
            {
                match.LevelId, match.AccountId, match.Score, matchId, parameters.TimeElapsed, match.Coins,
                parameters.Distance, match.BallSkin, match.BarSkin,
            });
    }
}
