using System.Data.Common;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Verification;

/// <summary>What the started match of a refused result paid as its coin reward.</summary>
public sealed class ReportedSession
{
    public long SessionId { get; set; }
    public int RewardBooked { get; set; }
    public int RewardRow { get; set; }
    public long RewardPaid { get; set; }
}

/// <summary>
/// Takes back what the report of a refused result booked, so the refused match changes nothing but its history row:
/// the experience the report added, and the coin reward its started match paid (or, when not yet collected, the
/// right to collect it). What was spent meanwhile cannot be taken back; amounts stop at nothing.
/// </summary>
public static class RefusedResult
{
    public static async Task GiveBackAsync(DbConnection connection, DbTransaction transaction, IServerCatalog catalog, long matchId, MatchReport report)
    {
        await Sql.ExecuteAsync(connection, transaction,
            "UPDATE accounts SET experience = CASE WHEN experience > @experience THEN experience - @experience ELSE 0 END WHERE account_id = @accountId",
            new { accountId = report.AccountId, experience = (long)report.Experience });
        var session = (await Sql.QueryAsync<ReportedSession>(connection, transaction, """
            SELECT s.session_id AS SessionId, s.reward_booked AS RewardBooked, s.reward_row AS RewardRow, s.reward_paid AS RewardPaid
            FROM match_replays r JOIN match_sessions s ON s.session_id = r.session_id
            WHERE r.match_id = @matchId
            """, new { matchId })).FirstOrDefault();
        if (session is null)
        {
            return;
        }
        if (session.RewardBooked != 0 && session.RewardPaid > 0 && catalog.FindRow(session.RewardRow) is { } row)
        {
            await Sql.ExecuteAsync(connection, transaction, """
                UPDATE holdings SET amount = CASE WHEN amount > @paid THEN amount - @paid ELSE 0 END
                WHERE account_id = @accountId AND kind = @kind AND item_id = @itemId
                """, new { accountId = report.AccountId, paid = session.RewardPaid, kind = (int)row.Kind, itemId = row.ItemId });
        }
        await Sql.ExecuteAsync(connection, transaction,
            "UPDATE match_sessions SET reward_booked = 1, reward_paid = 0 WHERE session_id = @sessionId", new { sessionId = session.SessionId });
    }
}
