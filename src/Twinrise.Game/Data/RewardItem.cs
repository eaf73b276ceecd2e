/*
 * Pairs a price row with a unit count and checks neither value.
 */
using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>An authored reward: units of a price row.</summary>
public struct RewardItem
{
    /// <summary>
    /// Null in a default RewardItem, although the constructor asks for a row.
    /// </summary>
    [Authored] private ItemData? reward;
    [Authored] private int quantity;

    public RewardItem(ItemData reward, int quantity)
    {
        this.reward = reward;
        this.quantity = quantity;
    }

    public readonly ItemData? Reward => reward;
    public readonly int Quantity => quantity;
}
