namespace Twinrise.Game.Data;

/// <summary>Energy offered for a price or as a reward; the server adds it to the account.</summary>
public sealed class EnergyData : DatabaseLinkedItemData
{
    public override void Shopped(ShopContext context, int quantity) => context.Requests.AddEnergy(quantity);

    /// <summary>Energy names no analytics item type.</summary>
    public override string? GetGATypeName() => null;
}
