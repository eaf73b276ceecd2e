using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>
/// One price row: what one unit of an item costs and in which currency. Its <see cref="DatabaseData.DatabaseId"/>
/// is the server's inventory item id; inventory changes, rewards and chest contents name rows, not items.
/// </summary>
public class ItemData : DatabaseData, IShoppable
{
    [Authored] private CurrencyData? currencyType = null;
    [Authored] private int cost = 0;
    [Authored] private int packQuantity = 0;

    public CurrencyData? CurrencyType { get => currencyType; init => currencyType = value; }

    /// <summary>Price of one unit; a row of cost 0 takes nothing and is how rewards and used consumables are booked.</summary>
    public int Cost { get => cost; init => cost = value; }

    /// <summary>
    /// For a row that sells an amount as a pack (1000 coins for 10 gems): the amount one booking
    /// delivers, which the server holds the booking to; 0 when the row names no fixed amount.
    /// </summary>
    public int PackQuantity { get => packQuantity; init => packQuantity = value; }

    /// <summary>
    /// Takes the price from the cached currency (once, whatever the quantity) and counts the spending
    /// (quantity times cost) towards the currency's first spending event.
    /// </summary>
    public void Shopped(ShopContext context, int quantity)
    {
        var currency = currencyType
            ?? throw new InvalidOperationException($"Price row {Path} (id {DatabaseId}) names no currency; every row must name one.");
        context.Account.AddCurrencyValue(currency.DatabaseId, -cost);
        // A free row spends nothing: an update of 0 would only cost a request.
        if (cost != 0 && currency.CurrencySpentEvents.Count > 0)
            context.Events.QueueEventUpdate(currency.CurrencySpentEvents[0], (float)quantity * cost, additive: true);
    }
}
