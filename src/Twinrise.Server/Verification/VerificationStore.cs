using System.Data.Common;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Verification;

/// <summary>A stored result waiting for its replay to be played again, with what was reported.</summary>
public sealed class PendingResult
{
    public long MatchId { get; set; }
    public string AccountId { get; set; } = "";
    public int LevelId { get; set; }
    public int Coins { get; set; }
    public double Distance { get; set; }
    public double TimeElapsed { get; set; }
    public int Bounces { get; set; }
    public int RemainingLives { get; set; }
    public int BallSkin { get; set; }
    public int BarSkin { get; set; }
    public int Experience { get; set; }
    public long Score { get; set; }
    public string Replay { get; set; } = "";

    public MatchReport Report => new(AccountId, LevelId, Coins, (float)Distance, (float)TimeElapsed, Bounces, RemainingLives,
        BallSkin, BarSkin, Experience, Score);
}

/// <summary>SQL over the replays of reported matches and their verification.</summary>
public static class VerificationStore
{
    /// <summary>Keeps the replay of a stored match; false when a replay of the same match (level, seed, input) was reported before.</summary>
    /// <param name="sessionId">The started match the report closed (none for a tutorial reported without one).</param>
    public static async Task<bool> TryKeepReplayAsync(DbConnection connection, DbTransaction transaction, long matchId, string accountId, ReceivedReplay replay,
        long? sessionId) =>
        await Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO match_replays (match_id, account_id, match_hash, replay, session_id) VALUES (@matchId, @accountId, @hash, @text, @sessionId)
            ON CONFLICT (match_hash) DO NOTHING
            """, new { matchId, accountId, hash = replay.MatchHash, text = replay.Text, sessionId }) == 1;

    /// <summary>The oldest results still waiting, read on the index of pending results.</summary>
    public static Task<IReadOnlyList<long>> PendingAsync(DbConnection connection, int limit) =>
        Sql.QueryAsync<long>(connection, null,
            "SELECT match_id FROM matches WHERE verification = 1 ORDER BY match_id LIMIT @limit", new { limit });

    /// <summary>A waiting result and its replay; null once it has been judged.</summary>
    public static async Task<PendingResult?> LoadAsync(DbConnection connection, long matchId) =>
        (await Sql.QueryAsync<PendingResult>(connection, null, """
            SELECT m.match_id AS MatchId, m.account_id AS AccountId, m.level_id AS LevelId, m.coins AS Coins, m.distance AS Distance,
                   m.time_elapsed AS TimeElapsed, m.bounces AS Bounces, m.remaining_lives AS RemainingLives, m.ball_skin AS BallSkin,
                   m.bar_skin AS BarSkin, m.experience AS Experience, m.score AS Score, r.replay AS Replay
            FROM matches m JOIN match_replays r ON r.match_id = m.match_id
            WHERE m.match_id = @matchId AND m.verification = 1
            """, new { matchId })).FirstOrDefault();

    /// <summary>Records the verdict of a waiting result; false when another worker judged it first.</summary>
    public static async Task<bool> TryJudgeAsync(DbConnection connection, DbTransaction transaction, long matchId, Verdict verdict, bool ranked) =>
        await Sql.ExecuteAsync(connection, transaction,
            "UPDATE matches SET verification = @state, verification_reason = @reason, ranked = @rankedFlag WHERE match_id = @matchId AND verification = 1",
            new { matchId, state = (int)verdict.State, reason = verdict.Reason, rankedFlag = ranked ? 1 : 0 }) == 1;

    /// <summary>A verified replay has done its work; its fingerprint stays so the match cannot be reported again.</summary>
    public static Task ForgetReplayTextAsync(DbConnection connection, DbTransaction transaction, long matchId) =>
        Sql.ExecuteAsync(connection, transaction, "UPDATE match_replays SET replay = '' WHERE match_id = @matchId", new { matchId });
}
