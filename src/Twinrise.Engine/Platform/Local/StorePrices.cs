using System.Globalization;

namespace Twinrise.Engine.Platform.Local;

/// <summary>A product the local test store sells: its id, texts and price in a currency.</summary>
public sealed record StoreProductDefinition(string Id, string Title, string Description, decimal Price, string CurrencyCode = "EUR");

/// <summary>Prices written the way the player's language writes money ("€1.99" in English, "1,99 €" in German).</summary>
public static class StorePrices
{
    public static string Format(decimal price, string currencyCode, CultureInfo culture)
    {
        var format = (NumberFormatInfo)culture.NumberFormat.Clone();
        format.CurrencySymbol = currencyCode.ToUpperInvariant() switch
        {
            "EUR" => "€",
            "USD" => "$",
            "GBP" => "£",
            "JPY" => "¥",
            "RUB" => "₽",
            var code => code,
        };
        format.CurrencyDecimalDigits = currencyCode.Equals("JPY", StringComparison.OrdinalIgnoreCase) ? 0 : 2;
        return price.ToString("C", format);
    }
}
