using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>Anything that can be bought or rewarded: an item with its price rows.</summary>
public abstract class DatabaseLinkedItemData : DatabaseLinkedData<ItemData>, IShoppable
{
    [Authored] private AssetReference rewardSprite = AssetReference.None;
    [Authored] private ScriptableSound? rewardSound = null;
    [Authored] private int defaultPriceIndex = -1;

    /// <summary>Picture on buy buttons and in reward popups.</summary>
    public AssetReference RewardSprite { get => rewardSprite; init => rewardSprite = value; }

    public ScriptableSound? RewardSound { get => rewardSound; init => rewardSound = value; }

    /// <summary>The row offered by default (full price of discount and unlock offers); -1 for none.</summary>
    public int DefaultPriceIndex { get => defaultPriceIndex; init => defaultPriceIndex = value; }

    public abstract void Shopped(ShopContext context, int quantity);
}
