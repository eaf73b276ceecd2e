using System.Globalization;
using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>A currency: coins, the premium currency, the crafting shards.</summary>
public sealed class CurrencyData : DatabaseLinkedItemData
{
    public const string GATypeName = "Currency";

    [Authored] private string currencyName = "";
    [Authored] private EventData[] currencySpentEvents = [];
    [Authored] private int emojiID = 0;
    [Authored] private string buyCurrencyPopUpName = "";

    /// <summary>The currency's name in analytics.</summary>
    public string CurrencyName { get => currencyName; init => currencyName = value; }

    /// <summary>Counters advanced by the amount of this currency spent; the first one is used.</summary>
    public IReadOnlyList<EventData> CurrencySpentEvents { get => currencySpentEvents; init => currencySpentEvents = [.. value]; }

    /// <summary>Index of the currency's inline picture in the rich-text sprite sheet.</summary>
    public int EmojiID { get => emojiID; init => emojiID = value; }

    /// <summary>The popup that offers more of this currency when the player cannot pay.</summary>
    public string BuyCurrencyPopUpName { get => buyCurrencyPopUpName; init => buyCurrencyPopUpName = value; }

    /// <summary>A price in this currency as rich text: the cost followed by the currency's picture.</summary>
    public string PriceText(int cost) => cost.ToString(CultureInfo.InvariantCulture) + "<sprite=" + emojiID.ToString(CultureInfo.InvariantCulture) + ">";

    public override void Shopped(ShopContext context, int quantity)
    {
        context.Analytics.ResourceSource(currencyName, quantity, GATypeName, currencyName + quantity.ToString(CultureInfo.InvariantCulture));
        context.Account.AddCurrencyValue(DatabaseId, quantity);
    }

    public override string GetGATypeName() => GATypeName;
}
