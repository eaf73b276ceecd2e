using System.Collections;
using Twinrise.Engine.Routines;
using Twinrise.Engine.Platform;
using Twinrise.Game.App;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager : IAccountCache, IAccountRequests
{
    /// <summary>
    /// Books <paramref name="quantity"/> units of the price row <paramref name="itemId"/>, found in the
    /// catalog. A row no item owns is an answer the server should never give: it is reported and the
    /// calling routine (a row handler) ends with an error.
    /// </summary>
    public void AddItemOnInventory(int itemId, int quantity, Action<CompletionStatus>? completion)
    {
        if (!FindRowOwner(itemId, out var item, out var index))
        {
            Analytics?.ErrorEvent(ErrorSeverity.Warning, PossibleCheatEvent);
            throw new InvalidOperationException(DebugMessage.DBError($"item {itemId} not linked in DatabaseLinkedData<ItemData>"));
        }
        AddItemOnInventory(item, index, quantity, completion);
    }

    /// <summary>
    /// Books <paramref name="quantity"/> units of the item's price row <paramref name="index"/> on the server
    /// and, once accepted, applies the row's and the item's local effects. Any failure leaves the cache as it was.
    /// </summary>
    public void AddItemOnInventory(DatabaseLinkedItemData item, int index, int quantity, Action<CompletionStatus>? completion)
    {
        ArgumentNullException.ThrowIfNull(item);
        var row = item.Item(index);
        StartRoutine(CoAddItemOnInventory(row, quantity, status =>
        {
            if (status == CompletionStatus.Done)
            {
                ApplyBooking(item, row, quantity);
            }
            completion?.Invoke(status);
        }));
    }

    /// <summary>How often one booking is sent before its failure is reported (the first send included).</summary>
    public int bookingAttempts = 3;

    /// <summary>Real seconds between two sends of one booking.</summary>
    public float bookingRetryDelay = 1f;

    /// <summary>
    /// The inventory request of one price row; the screens redraw from the cache when it has finished.
    /// The booking carries a key of its own. When its answer does not arrive (network or HTTP failure)
    /// or the server is busy, the same booking goes out again with the same key, so the server applies
    /// it once even when the first answer was lost on the way back.
    /// </summary>
    public IEnumerator CoAddItemOnInventory(ItemData itemData, int quantity, Action<CompletionStatus>? completion)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        var fields = AccountField();
        fields[FormFields.ItemId] = WireFormat.Int(itemData.DatabaseId);
        fields[FormFields.Quantity] = WireFormat.Int(quantity);
        fields[FormFields.BookingKey] = Guid.NewGuid().ToString("N");
        var result = CompletionStatus.RequestError;
        for (var attempt = 1; ; attempt++)
        {
            var statusElement = string.Empty;
            yield return CoPost(BackendPages.InsertInventory, fields, null, null, (status, element) => (result, statusElement) = (status, element));
            var worthRetrying = result == CompletionStatus.RequestError ||
                                (result == CompletionStatus.QueryError && IsBusyAnswer(statusElement));
            if (!worthRetrying || attempt >= bookingAttempts)
            {
                break;
            }
            yield return Wait.RealSeconds(bookingRetryDelay);
        }
        LocalUpdate();
        completion?.Invoke(result);
    }

    /// <summary>Answers that say nothing about the booking itself: the same booking may succeed a moment later.</summary>
    private static bool IsBusyAnswer(string statusElement) =>
        ResponseFraming.StatusCode(statusElement) is ResponseStatus.TooManyRequests or ResponseStatus.ServerError;

    /// <summary>Opens <paramref name="quantity"/> chests one after another through the server.</summary>
    public void OpenChest(ChestData chestData, int quantity) => StartRoutine(CoOpenChest(chestData, quantity));

    /// <summary>
    /// Opens <paramref name="n"/> chests in sequence. The server decides each chest's contents; every
    /// content is booked like any other acquisition and shown in the chest's reward popup.
    /// </summary>
    public IEnumerator CoOpenChest(ChestData chestData, int n)
    {
        ArgumentNullException.ThrowIfNull(chestData);
        for (var i = 0; i < n; i++)
        {
            var rewards = Rewards;
            var listId = rewards?.CreateNewList(chestData.RewardGraphic) ?? -1;
            var fields = AccountField();
            fields[FormFields.ChestId] = WireFormat.Int(chestData.DatabaseId);
            yield return CoPostRequestManipulationData(BackendPages.ChestShopped, fields, RowSplitter,
                row => BookRewardRow(row, rewards, listId), null);
            rewards?.CompleteCreatingList(listId, autoShow: true, highPriority: false);
        }
    }

    /// <summary>The chest-purchase counters and both local effects of an accepted booking.</summary>
    private void ApplyBooking(DatabaseLinkedItemData item, ItemData row, int quantity)
    {
        if (row.Cost >= 1)
        {
            Analytics?.ResourceEvent(ResourceFlow.Sink, row.CurrencyType?.Name ?? string.Empty, row.Cost, item.GetGATypeName() ?? string.Empty, item.Name);
            if (item is ChestData chest)
            {
                QueueFamilyUpdate(chest.ChestPurchasedEvents, nameof(chest.ChestPurchasedEvents), quantity, additive: true);
            }
        }
        var context = CreateShopContext();
        row.Shopped(context, quantity);
        // The row takes its price once, which is what a pack of currency or energy costs; counted things (chests,
        // consumables, skins) cost it per unit on the server, so the cache pays for the further units here.
        if (quantity > 1 && row.Cost > 0 && item is not CurrencyData and not EnergyData && row.CurrencyType is { } currency)
            context.Account.AddCurrencyValue(currency.DatabaseId, -row.Cost * (quantity - 1));
        item.Shopped(context, quantity);
    }

    /// <summary>Books a "price row id|quantity" row of a reward answer and adds it to the reward list.</summary>
    private void BookRewardRow(string row, Services.IRewardQueue? rewards, int listId)
    {
        var fields = ResponseFraming.Fields(row);
        if (fields.Length < 2)
        {
            throw new FormatException("the reward row has fewer than two fields");
        }
        var itemId = ParseInt(fields[0]);
        var quantity = ParseInt(fields[1]);
        AddItemOnInventory(itemId, quantity, null);
        rewards?.AddToCreatingList(listId, itemId, quantity);
    }
}
