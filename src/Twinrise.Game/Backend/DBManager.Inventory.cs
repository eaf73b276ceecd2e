using System.Collections;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager : IAccountCache, IAccountRequests
{
    /// <summary>How often one booking is sent before its failure is reported (the first send included).</summary>
    public int bookingAttempts = 3;

    /// <summary>Real seconds between two sends of one booking.</summary>
    public float bookingRetryDelay = 1f;

    /// <summary>
    /// Books <paramref name="quantity"/> units of the price row <paramref name="itemId"/>, found in the
    /// catalog. A row no item owns is an answer the server should never give: it is reported and the
    /// calling routine (a row handler) ends with an error.
    /// </summary>
    public void AddItemOnInventory(int itemId, int quantity, Action<CompletionStatus>? completion)
    {
        if (!FindRowOwner(itemId, out var item, out var index))
        {
            Runner.ReportPossibleCheat();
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
                _bookings.Apply(item, row, quantity);
            }
            completion?.Invoke(status);
        }));
    }

    /// <summary>The inventory request of one price row, sent again with the same key while no answer arrives.</summary>
    public IEnumerator CoAddItemOnInventory(ItemData itemData, int quantity, Action<CompletionStatus>? completion) =>
        _bookings.Book(itemData, quantity, completion);

    /// <summary>Opens <paramref name="quantity"/> chests one after another through the server.</summary>
    public void OpenChest(ChestData chestData, int quantity) => StartRoutine(CoOpenChest(chestData, quantity));

    /// <summary>Opens <paramref name="n"/> chests in sequence; the server decides each chest's contents.</summary>
    public IEnumerator CoOpenChest(ChestData chestData, int n) => _bookings.OpenChests(chestData, n);
}
