using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>
/// A real-money pack of the store: what a successful purchase books (units of a price row of cost 0)
/// and its reference price for the local store.
/// </summary>
public sealed class CurrencyPackData : DataAsset
{
    [Authored] private ShopProductNames product = ShopProductNames.PackTiny;
    [Authored] private ShoppableItem? offer = null;
    [Authored] private int quantity = 0;
    [Authored] private int priceCents = 0;
    [Authored] private LocalizedStringID title = LocalizedStringID.Default;

    public ShopProductNames Product { get => product; init => product = value; }

    /// <summary>The price row booked after the purchase.</summary>
    public ShoppableItem? Offer { get => offer; init => offer = value; }

    /// <summary>Units of the offer's row booked per purchase.</summary>
    public int Quantity { get => quantity; init => quantity = value; }

    /// <summary>The price in euro cents that the local store shows and charges.</summary>
    public int PriceCents { get => priceCents; init => priceCents = value; }

    public LocalizedStringID Title { get => title; init => title = value; }
}
