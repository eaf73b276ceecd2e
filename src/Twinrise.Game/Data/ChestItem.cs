using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>One possible content of a chest, as described to the player; the server decides what a chest gives.</summary>
public struct ChestItem
{
    [Authored] private ItemData? itemData;
    [Authored] private int minQuantity;
    [Authored] private int maxQuantity;
    [Authored] private int percentage;

    public ChestItem(ItemData itemData, int minQuantity, int maxQuantity, int percentage)
    {
        this.itemData = itemData;
        this.minQuantity = minQuantity;
        this.maxQuantity = maxQuantity;
        this.percentage = percentage;
    }

    public readonly ItemData? ItemData => itemData;
    public readonly int MinQuantity => minQuantity;
    public readonly int MaxQuantity => maxQuantity;

    /// <summary>Chance in percent, 0..100.</summary>
    public readonly int Percentage => percentage;
}
