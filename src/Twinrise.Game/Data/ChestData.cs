using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>A chest. The server decides what opening one gives; the contents here describe it to the player.</summary>
public sealed class ChestData : DatabaseLinkedItemData
{
    public const string GATypeName = "Chest";

    [Authored] private string chestName = "";
    [Authored] private ChestItem[] chestItems = [];
    [Authored] private bool isBundle = false;
    [Authored] private EventData[] chestPurchasedEvents = [];
    [Authored] private UIRewardGraphic rewardGraphic = default;

    public string ChestName { get => chestName; init => chestName = value; }
    public IReadOnlyList<ChestItem> ChestItems { get => chestItems; init => chestItems = [.. value]; }
    public bool IsBundle { get => isBundle; init => isBundle = value; }

    /// <summary>Counters advanced by the number of chests bought; a chest sold for a price holds at least one.</summary>
    public IReadOnlyList<EventData> ChestPurchasedEvents { get => chestPurchasedEvents; init => chestPurchasedEvents = [.. value]; }

    public UIRewardGraphic RewardGraphic { get => rewardGraphic; init => rewardGraphic = value; }

    public override void Shopped(ShopContext context, int quantity) => context.Requests.OpenChest(this, quantity);

    public override string GetGATypeName() => GATypeName;
}
