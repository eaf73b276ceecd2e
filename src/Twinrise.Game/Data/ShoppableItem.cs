using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>An offer: an item together with one of its price rows.</summary>
public sealed class ShoppableItem
{
    [Authored] private DatabaseLinkedItemData? item = null;
    [Authored] private int rowIndex = 0;
    [Authored] private string playerPrefName = "";

    public ShoppableItem() { }

    public ShoppableItem(DatabaseLinkedItemData? item, int rowIndex, string playerPrefName = "")
    {
        this.item = item;
        this.rowIndex = rowIndex;
        this.playerPrefName = playerPrefName;
    }

    public DatabaseLinkedItemData? Item => item;
    public int RowIndex => rowIndex;

    /// <summary>Preference key under which a buy button keeps the offer's state; when empty the item's asset name is used.</summary>
    public string PlayerPrefName => playerPrefName;

    /// <summary>The offered price row. Check <see cref="IsEmpty"/> and a non-negative <see cref="RowIndex"/> first.</summary>
    public ItemData SelectedItemData =>
        (item ?? throw new InvalidOperationException("The offer names no item.")).Item(rowIndex);

    public bool IsEmpty() => item is null;
}
