using Twinrise.Engine.Assets;
using Twinrise.Shared.Catalog;

namespace Twinrise.Game.Data;

/// <summary>A bonus (or malus) kind of the course; consumable ones can be owned and taken into a match.</summary>
public sealed class BonusData : DatabaseLinkedItemData
{
    public const string GATypeName = "Bonus";

    [Authored] private string bonusName = "";
    [Authored] private DBEventType[] eventTypes = [];
    [Authored] private EquippableUI? bonusUI = null;
    [Authored] private AssetReference bonusTemplate = AssetReference.None;
    [Authored] private bool isConsumable = true;
    [Authored] private LocalizedStringID localizedDescription = LocalizedStringID.Default;

    /// <summary>The bonus's name in analytics event names.</summary>
    public string BonusName { get => bonusName; init => bonusName = value; }

    /// <summary>What collecting or consuming this bonus counts towards.</summary>
    public IReadOnlyList<DBEventType> EventTypes { get => eventTypes; init => eventTypes = [.. value]; }

    public EquippableUI? BonusUI { get => bonusUI; init => bonusUI = value; }

    /// <summary>The carrier placed in the course when the player brings the consumable into a match.</summary>
    public AssetReference BonusTemplate { get => bonusTemplate; init => bonusTemplate = value; }

    public bool IsConsumable { get => isConsumable; init => isConsumable = value; }

    public LocalizedStringID LocalizedDescription { get => localizedDescription; init => localizedDescription = value; }

    public override void Shopped(ShopContext context, int quantity) => context.Account.AddConsumable(DatabaseId, quantity);

    public override string GetGATypeName() => GATypeName;
}
