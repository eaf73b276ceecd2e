using System.Data.Common;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Hosting;
using Twinrise.Server.Http;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Rules;

/// <summary>
/// Bookings of "InsertInventory.php". The server decides what a booking may do:
/// a paid row of things counted one by one (consumables, chests, skins, worlds, revives) costs its
/// price per unit; a paid row of an amount (currency, energy) sells a pack: its price is paid once
/// and the quantity is the amount in the pack ("Bag1000" sells 1000 coins for 10 gems), up to a
/// sensible size. A booking the account cannot pay is refused. A free row
/// must collect something the server handed out (a chest content, an event or ranking reward, the
/// coin reward of a started match, up to what its level can pay, a daily advertisement chest); a negative quantity only returns
/// used consumables the account owns. Each booking is one transaction.
/// </summary>
public sealed class InventoryRules(Database database, IServerCatalog catalog, GameClock clock, EconomyRules economy)
{
    public const string AdChestCounterPrefix = "adchest:";

    /// <summary>How long a booking key is remembered: far longer than any client retries a booking.</summary>
    public static readonly TimeSpan BookingKeyLifetime = TimeSpan.FromHours(24);

    public Task BookAsync(string accountId, int rowId, int quantity, CancellationToken ct) => BookAsync(accountId, rowId, quantity, null, ct);

    /// <summary>
    /// Books a row. With a <paramref name="bookingKey"/>, a booking already applied under that key
    /// is answered as before and not applied again (the client retries when an answer is lost).
    /// </summary>
    public Task BookAsync(string accountId, int rowId, int quantity, string? bookingKey, CancellationToken ct)
    {
        var row = catalog.FindRow(rowId) ?? throw PageRefusal.Rule("unknown item " + rowId);
        if (Math.Abs((long)quantity) > economy.MaxBookingQuantity)
        {
            throw PageRefusal.BadInput("quantity out of range");
        }
        if (quantity == 0)
        {
            // A match without coins books nothing; that is not an error.
            return Task.CompletedTask;
        }
        return database.WriteForAccountAsync(accountId, async (connection, transaction) =>
        {
            if (bookingKey is not null &&
                await BookingKeyStore.WasAppliedAsync(connection, transaction, accountId, bookingKey, rowId, quantity))
            {
                return 0;
            }
            if (quantity < 0)
            {
                await ReturnConsumableAsync(connection, transaction, accountId, row, -quantity);
            }
            else if (row.Cost > 0)
            {
                await BuyAsync(connection, transaction, accountId, row, quantity);
            }
            else
            {
                await CollectAsync(connection, transaction, accountId, row, quantity);
            }
            if (bookingKey is not null)
            {
                // In the booking's own transaction: the key is remembered exactly when the booking is applied.
                await BookingKeyStore.RememberAsync(connection, transaction, accountId, bookingKey, rowId, quantity,
                    clock.UnixSeconds, clock.UnixSeconds - (long)BookingKeyLifetime.TotalSeconds);
            }
            return 0;
        }, ct);
    }

    private static async Task ReturnConsumableAsync(DbConnection connection, DbTransaction transaction, string accountId, PriceRow row, int quantity)
    {
        if (row.Kind != ItemKind.Bonus || row.Cost != 0)
        {
            throw PageRefusal.Rule("only used consumables can be taken back");
        }
        if (!await HoldingStore.TryTakeAsync(connection, transaction, accountId, ItemKind.Bonus, row.ItemId, quantity))
        {
            throw PageRefusal.Rule("consumable not owned");
        }
    }

    private async Task BuyAsync(DbConnection connection, DbTransaction transaction, string accountId, PriceRow row, int quantity)
    {
        if (quantity > economy.MaxPaidQuantity)
        {
            throw PageRefusal.Rule("quantity above what an offer delivers");
        }
        if (IsPack(row) && row.PackQuantity is { } pack && quantity != pack)
        {
            throw PageRefusal.Rule("this pack holds " + pack);
        }
        if (row.Kind is ItemKind.Skin or ItemKind.World &&
            await HoldingStore.AmountAsync(connection, transaction, accountId, row.Kind, row.ItemId) > 0)
        {
            throw PageRefusal.Rule("already owned");
        }
        if (!await HoldingStore.TryTakeAsync(connection, transaction, accountId, ItemKind.Currency, row.CurrencyId, Price(row, quantity)))
        {
            throw PageRefusal.Rule("cannot pay");
        }
        await CreditAsync(connection, transaction, accountId, row, quantity);
    }

    private async Task CollectAsync(DbConnection connection, DbTransaction transaction, string accountId, PriceRow row, int quantity)
    {
        var covered =
            await GrantStore.TryCollectAsync(connection, transaction, accountId, row.RowId, quantity) ||
            (catalog.IsMatchRewardRow(row.RowId) && await TryClaimMatchRewardAsync(connection, transaction, accountId, row.RowId, quantity)) ||
            (catalog.IsAdvertisementRow(row.RowId) && quantity == 1 &&
             await CounterStore.TryIncrementAsync(connection, transaction, accountId, AdChestCounterPrefix + row.RowId, clock.ReferenceDay, economy.AdChestsPerDay)) ||
            (economy.TrustStorePurchases && catalog.StorePackQuantity(row.RowId) == quantity);
        if (!covered)
        {
            throw PageRefusal.Rule("nothing to collect for item " + row.RowId);
        }
        await CreditAsync(connection, transaction, accountId, row, quantity);
    }

    /// <summary>
    /// Pays a match's coins from the oldest started match whose level can pay that much: all coins of
    /// its course with every multiplier a match can have (capped by <see cref="EconomyRules.MaxMatchCoinReward"/>).
    /// </summary>
    private async Task<bool> TryClaimMatchRewardAsync(DbConnection connection, DbTransaction transaction, string accountId, int rowId, int quantity)
    {
        var since = clock.UnixSeconds - (long)economy.MatchSessionLifetime.TotalSeconds;
        foreach (var session in await MatchStore.UnpaidSessionsAsync(connection, transaction, accountId, since))
        {
            var levelPays = catalog.FindLevel(session.LevelId)?.Bounds?.MaxCoinReward ?? economy.MaxMatchCoinReward;
            if (quantity <= Math.Min(levelPays, economy.MaxMatchCoinReward))
            {
                return await MatchStore.TryMarkRewardPaidAsync(connection, transaction, session.SessionId, rowId, quantity);
            }
        }
        return false;
    }

    /// <summary>What a paid booking costs: packs of an amount are priced per booking, everything else per unit.</summary>
    public static long Price(PriceRow row, int quantity) =>
        IsPack(row) ? row.Cost : (long)row.Cost * quantity;

    /// <summary>A paid row of an amount (currency, energy) sells a pack: one price for the whole amount.</summary>
    private static bool IsPack(PriceRow row) => row.Kind is ItemKind.Currency or ItemKind.Energy;

    /// <summary>Delivers what a row books: currency, consumables, chests to open, energy to claim, a skin or a world.</summary>
    private static Task CreditAsync(DbConnection connection, DbTransaction transaction, string accountId, PriceRow row, int quantity) =>
        row.Kind switch
        {
            ItemKind.Skin or ItemKind.World => HoldingStore.SetAsync(connection, transaction, accountId, row.Kind, row.ItemId, 1),
            // Energy items are claimed through "AddEnergy.php", which needs no item id.
            ItemKind.Energy => HoldingStore.AddAsync(connection, transaction, accountId, ItemKind.Energy, 0, quantity),
            _ => HoldingStore.AddAsync(connection, transaction, accountId, row.Kind, row.ItemId, quantity),
        };
}
