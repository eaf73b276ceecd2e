using System.Data.Common;

namespace Twinrise.Server.Storage;

/// <summary>
/// Rewards the server has handed out (chest contents, event and ranking rewards) that the game has
/// not booked yet. A free booking is accepted only when it collects such a grant.
/// </summary>
public static class GrantStore
{
    private sealed class GrantRow
    {
        public long GrantId { get; set; }
        public long Quantity { get; set; }
    }

    public static Task AddAsync(DbConnection connection, DbTransaction transaction, string accountId, int rowId, long quantity, string source, long now) =>
        Sql.ExecuteAsync(connection, transaction,
            "INSERT INTO grants (account_id, row_id, quantity, source, created_at) VALUES (@accountId, @rowId, @quantity, @source, @now)",
            new { accountId, rowId, quantity, source, now });

    /// <summary>
    /// Collects <paramref name="quantity"/> units of the pending grants of a row, oldest first;
    /// false when the pending grants do not cover it, leaving them unchanged.
    /// </summary>
    public static async Task<bool> TryCollectAsync(DbConnection connection, DbTransaction transaction, string accountId, int rowId, long quantity)
    {
        var pending = (await Sql.QueryAsync<GrantRow>(connection, transaction,
            "SELECT grant_id AS GrantId, quantity AS Quantity FROM grants WHERE account_id = @accountId AND row_id = @rowId ORDER BY grant_id",
            new { accountId, rowId })).ToList();
        if (pending.Sum(g => g.Quantity) < quantity)
        {
            return false;
        }
        var left = quantity;
        foreach (var grant in pending)
        {
            if (left == 0)
            {
                break;
            }
            var taken = Math.Min(left, grant.Quantity);
            left -= taken;
            if (taken == grant.Quantity)
            {
                await Sql.ExecuteAsync(connection, transaction, "DELETE FROM grants WHERE grant_id = @id", new { id = grant.GrantId });
            }
            else
            {
                await Sql.ExecuteAsync(connection, transaction,
                    "UPDATE grants SET quantity = quantity - @taken WHERE grant_id = @id",
                    new { id = grant.GrantId, taken });
            }
        }
        return true;
    }
}
