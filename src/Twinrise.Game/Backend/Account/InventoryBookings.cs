using System.Collections;
using Twinrise.Engine.Routines;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Backend.Requests;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend.Account;

/// <summary>
/// Books acquisitions on the server (price rows bought, rewards granted, chests opened) and, once a booking is
/// accepted, applies its local effects to the cache.
/// </summary>
internal sealed class InventoryBookings(DBManager owner)
{
    /// <summary>
    /// Books <paramref name="quantity"/> units of the price row <paramref name="itemId"/>, found in the
    /// catalog. A row no item owns is an answer the server should never give: it is reported and the
    /// calling routine (a row handler) ends with an error.
    /// </summary>
    public void BookRow(int itemId, int quantity, Action<CompletionStatus>? completion)
    {
        if (!owner.FindRowOwner(itemId, out var item, out var index))
        {
            owner.Runner.ReportPossibleCheat();
            throw new InvalidOperationException(DebugMessage.DBError($"item {itemId} not linked in DatabaseLinkedData<ItemData>"));
        }
        BookAndApply(item, index, quantity, completion);
    }

    /// <summary>
    /// Books <paramref name="quantity"/> units of the item's price row <paramref name="index"/> on the server
    /// and, once accepted, applies the row's and the item's local effects. Any failure leaves the cache as it was.
    /// </summary>
    public void BookAndApply(DatabaseLinkedItemData item, int index, int quantity, Action<CompletionStatus>? completion)
    {
        ArgumentNullException.ThrowIfNull(item);
        var row = item.Item(index);
        owner.StartRoutine(Book(row, quantity, status =>
        {
            if (status == CompletionStatus.Done)
            {
                Apply(item, row, quantity);
            }
            completion?.Invoke(status);
        }));
    }

    /// <summary>
    /// The inventory request of one price row; the screens redraw from the cache when it has finished.
    /// The booking carries a key of its own. When its answer does not arrive (network or HTTP failure)
    /// or the server is busy, the same booking goes out again with the same key, so the server applies
    /// it once even when the first answer was lost on the way back.
    /// </summary>
    public IEnumerator Book(ItemData itemData, int quantity, Action<CompletionStatus>? completion)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        var fields = owner.Environment.AccountField();
        fields[FormFields.ItemId] = WireFormat.Int(itemData.DatabaseId);
        fields[FormFields.Quantity] = WireFormat.Int(quantity);
        fields[FormFields.BookingKey] = Guid.NewGuid().ToString("N");
        var result = CompletionStatus.RequestError;
        for (var attempt = 1; ; attempt++)
        {
            var statusElement = string.Empty;
            yield return owner.Runner.Post(BackendPages.InsertInventory, fields, null, null, (status, element) => (result, statusElement) = (status, element));
            var worthRetrying = result == CompletionStatus.RequestError ||
                                (result == CompletionStatus.QueryError && IsBusyAnswer(statusElement));
            if (!worthRetrying || attempt >= owner.bookingAttempts)
            {
                break;
            }
            yield return Wait.RealSeconds(owner.bookingRetryDelay);
        }
        owner.LocalUpdate();
        completion?.Invoke(result);
    }

    /// <summary>Answers that say nothing about the booking itself: the same booking may succeed a moment later.</summary>
    private static bool IsBusyAnswer(string statusElement) =>
        ResponseFraming.StatusCode(statusElement) is ResponseStatus.TooManyRequests or ResponseStatus.ServerError;

    /// <summary>
    /// Opens <paramref name="n"/> chests in sequence. The server decides each chest's contents; every
    /// content is booked like any other acquisition and shown in the chest's reward popup.
    /// </summary>
    public IEnumerator OpenChests(ChestData chestData, int n)
    {
        ArgumentNullException.ThrowIfNull(chestData);
        for (var i = 0; i < n; i++)
        {
            var rewards = owner.Environment.Rewards;
            var listId = rewards?.CreateNewList(chestData.RewardGraphic) ?? -1;
            var fields = owner.Environment.AccountField();
            fields[FormFields.ChestId] = WireFormat.Int(chestData.DatabaseId);
            yield return owner.CoPostRequestManipulationData(BackendPages.ChestShopped, fields, DBManager.RowSplitter,
                row => BookRewardRow(row, rewards, listId), null);
            rewards?.CompleteCreatingList(listId, autoShow: true, highPriority: false);
        }
    }

    /// <summary>The chest-purchase counters and both local effects of an accepted booking.</summary>
    public void Apply(DatabaseLinkedItemData item, ItemData row, int quantity)
    {
        if (row.Cost >= 1)
        {
            owner.Environment.Analytics?.ResourceEvent(Engine.Platform.ResourceFlow.Sink, row.CurrencyType?.Name ?? string.Empty, row.Cost, item.GetGATypeName() ?? string.Empty, item.Name);
            if (item is ChestData chest)
            {
                owner.QueueFamilyUpdate(chest.ChestPurchasedEvents, nameof(chest.ChestPurchasedEvents), quantity, additive: true);
            }
        }
        var context = BookingContext.Create(owner);
        row.Shopped(context, quantity);
        // The row takes its price once, which is what a pack of currency or energy costs; counted things (chests,
        // consumables, skins) cost it per unit on the server, so the cache pays for the further units here.
        if (quantity > 1 && row.Cost > 0 && item is not CurrencyData and not EnergyData && row.CurrencyType is { } currency)
            context.Account.AddCurrencyValue(currency.DatabaseId, -row.Cost * (quantity - 1));
        item.Shopped(context, quantity);
    }

    /// <summary>Books a "price row id|quantity" row of a reward answer and adds it to the reward list.</summary>
    public void BookRewardRow(string row, IRewardQueue? rewards, int listId)
    {
        var fields = ResponseFraming.Fields(row);
        if (fields.Length < 2)
        {
            throw new FormatException("the reward row has fewer than two fields");
        }
        var itemId = RowFields.Int(fields[0]);
        var quantity = RowFields.Int(fields[1]);
        owner.AddItemOnInventory(itemId, quantity, null);
        rewards?.AddToCreatingList(listId, itemId, quantity);
    }
}
