using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>A skin of the ball or of the bars.</summary>
public sealed class SkinData : DatabaseLinkedItemData
{
    public const string GATypeName = "Skin";

    [Authored] private SkinObject skinObject = SkinObject.Ball;
    [Authored] private string skinName = "";
    [Authored] private EquippableUI? skinUI = null;
    [Authored] private LocalizedStringID localizedDescription = LocalizedStringID.Default;
    [Authored] private AssetReference model = AssetReference.None;
    [Authored] private AssetReference[] bonuses = [];
    [Authored] private ProcSkinBonus[] procBonuses = [];
    [Authored] private int craftingIndex = 0;

    public SkinObject SkinObject { get => skinObject; init => skinObject = value; }
    public string SkinName { get => skinName; init => skinName = value; }
    public EquippableUI? SkinUI { get => skinUI; init => skinUI = value; }
    public LocalizedStringID LocalizedDescription { get => localizedDescription; init => localizedDescription = value; }

    /// <summary>The visual created under the skinned object.</summary>
    public AssetReference Model { get => model; init => model = value; }

    /// <summary>Templates of bonus carriers whose bonus is switched on once when the skin is applied.</summary>
    public IReadOnlyList<AssetReference> Bonuses { get => bonuses; init => bonuses = [.. value]; }

    /// <summary>Chance-triggered bonuses of a ball skin.</summary>
    public IReadOnlyList<ProcSkinBonus> ProcBonuses { get => procBonuses; init => procBonuses = [.. value]; }

    /// <summary>The price row that crafts the skin from shards; negative when it cannot be crafted.</summary>
    public int CraftingIndex { get => craftingIndex; init => craftingIndex = value; }

    public override void Shopped(ShopContext context, int quantity) => context.Account.AddObtainedSkins([DatabaseId]);

    public override string GetGATypeName() => GATypeName;
}
