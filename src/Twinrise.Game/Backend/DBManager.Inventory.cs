using System.Collections;
using Twinrise.Game.Backend.Account;
using Twinrise.Game.Data;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager : IAccountCache, IAccountRequests
{
    /// <summary>How often one booking is sent before its failure is reported (the first send included).</summary>
    public int bookingAttempts = 3;

    /// <summary>Real seconds between two sends of one booking.</summary>
    public float bookingRetryDelay = 1f;

    /// <inheritdoc cref="InventoryBookings.BookRow"/>
    public void AddItemOnInventory(int itemId, int quantity, Action<CompletionStatus>? completion) => _bookings.BookRow(itemId, quantity, completion);

    /// <inheritdoc cref="InventoryBookings.BookAndApply"/>
    public void AddItemOnInventory(DatabaseLinkedItemData item, int index, int quantity, Action<CompletionStatus>? completion) =>
        _bookings.BookAndApply(item, index, quantity, completion);

    /// <summary>The inventory request of one price row, sent again with the same key while no answer arrives.</summary>
    public IEnumerator CoAddItemOnInventory(ItemData itemData, int quantity, Action<CompletionStatus>? completion) =>
        _bookings.Book(itemData, quantity, completion);

    /// <summary>Opens <paramref name="quantity"/> chests one after another through the server.</summary>
    public void OpenChest(ChestData chestData, int quantity) => StartRoutine(CoOpenChest(chestData, quantity));

    /// <summary>Opens <paramref name="n"/> chests in sequence; the server decides each chest's contents.</summary>
    public IEnumerator CoOpenChest(ChestData chestData, int n) => _bookings.OpenChests(chestData, n);
}
