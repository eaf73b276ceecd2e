/*
 * Reads and changes how much of an item an account holds, one row per account, kind and item id.
 * AddAsync and SetAsync create the row when it is missing, while TryTakeAsync only updates an
 * existing one, checking and subtracting in a single statement. Reads accept an optional
 * transaction and writes require one; no method here commits, so a change lasts only if the caller
 * commits it.
 */
using System.Data.Common;
using Twinrise.Shared.Catalog;

namespace Twinrise.Server.Storage;

/// <summary>One owned thing: an item id and how many.</summary>
public sealed class HoldingRow
{
    /// <summary>
    /// Identifies an item only together with its kind: the same id under two kinds is two separate
    /// holdings.
    /// </summary>
    public int ItemId { get; set; }
    public long Amount { get; set; }
}

/// <summary>SQL over the holdings table: currencies, consumables, skins, chests, pending energy and the rest.</summary>
public static class HoldingStore
{
    /// <summary>
    /// Taking the last of an item leaves its row at 0, so the amount filter is what keeps used-up
    /// items out of the list.
    /// </summary>
    public static async Task<IReadOnlyList<HoldingRow>> ListAsync(DbConnection connection, string accountId, ItemKind kind, DbTransaction? transaction = null) =>
        [.. await Sql.QueryAsync<HoldingRow>(connection, transaction,
            "SELECT item_id AS ItemId, amount AS Amount FROM holdings WHERE account_id = @accountId AND kind = @kind AND amount > 0 ORDER BY item_id",
            new { accountId, kind = (int)kind })];

    /// <summary>
    /// MAX makes the query return one row even when nothing matches, and COALESCE turns its NULL
    /// into 0. The key allows at most one matching row, so MAX never picks between amounts.
    /// </summary>
    public static Task<long> AmountAsync(DbConnection connection, DbTransaction? transaction, string accountId, ItemKind kind, int itemId) =>
        Sql.ScalarAsync<long>(connection, transaction,
            "SELECT COALESCE(MAX(amount), 0) FROM holdings WHERE account_id = @accountId AND kind = @kind AND item_id = @itemId",
            new { accountId, kind = (int)kind, itemId });

    /// <summary>
    /// The sum is made in the database, not from an amount read earlier: 5 held plus 3 gives 8.
    /// </summary>
    public static Task AddAsync(DbConnection connection, DbTransaction transaction, string accountId, ItemKind kind, int itemId, long amount) =>
        Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO holdings (account_id, kind, item_id, amount) VALUES (@accountId, @kind, @itemId, @amount)
            ON CONFLICT (account_id, kind, item_id) DO UPDATE SET amount = holdings.amount + excluded.amount
            """, new { accountId, kind = (int)kind, itemId, amount });

    /// <summary>Sets a holding to exactly <paramref name="amount"/> (owned skins and worlds are 1).</summary>
    public static Task SetAsync(DbConnection connection, DbTransaction transaction, string accountId, ItemKind kind, int itemId, long amount) =>
        Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO holdings (account_id, kind, item_id, amount) VALUES (@accountId, @kind, @itemId, @amount)
            ON CONFLICT (account_id, kind, item_id) DO UPDATE SET amount = excluded.amount
            """, new { accountId, kind = (int)kind, itemId, amount });

    /// <summary>Takes <paramref name="amount"/> away when at least that much is held; false otherwise, leaving it unchanged.</summary>
    public static async Task<bool> TryTakeAsync(DbConnection connection, DbTransaction transaction, string accountId, ItemKind kind, int itemId, long amount) =>
        await Sql.ExecuteAsync(connection, transaction,
            "UPDATE holdings SET amount = amount - @amount WHERE account_id = @accountId AND kind = @kind AND item_id = @itemId AND amount >= @amount",
            new { accountId, kind = (int)kind, itemId, amount }) == 1;
}
