using System.Globalization;

namespace Twinrise.Game.Backend.Protocol;

/// <summary>
/// Text forms of values on the wire. Numbers always use a decimal point whatever the device
/// language; account ids and player names travel enclosed in double quotes.
/// </summary>
public static class WireFormat
{
    /// <summary>Date-time text of the energy record, on the reference clock.</summary>
    public const string DateTimePattern = "yyyy-MM-dd HH:mm:ss";

    private const NumberStyles IntegerStyle = NumberStyles.AllowLeadingSign;
    private const NumberStyles FloatStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    public static string Int(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A float in its default (shortest round-trip) text with a decimal point. The invariant culture
    /// gives the same digits as any device culture with "," turned into ".", and never a
    /// culture-specific minus sign.
    /// </summary>
    public static string Float(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>An event counter value: general format with up to 7 significant digits.</summary>
    public static string EventValue(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>"1" for true, "0" for false.</summary>
    public static string Flag(bool value) => value ? "1" : "0";

    public static string Quote(string text) => "\"" + text + "\"";

    /// <summary>The text inside the double quotes, or null when the value is not enclosed in quotes.</summary>
    public static string? Unquote(string value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : null;

    /// <summary>Parses a decimal integer: an optional sign and digits, nothing else.</summary>
    public static bool TryParseInt(string? text, out int value)
    {
        value = 0;
        return text is { Length: > 0 and <= 12 } && !char.IsWhiteSpace(text[0]) &&
               int.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Parses a finite float written with a decimal point (an exponent is allowed).</summary>
    public static bool TryParseFloat(string? text, out float value)
    {
        value = 0;
        if (text is not { Length: > 0 and <= 48 } ||
            !float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value))
        {
            return false;
        }
        return float.IsFinite(value);
    }

    public static string DateTime(System.DateTime value) => value.ToString(DateTimePattern, CultureInfo.InvariantCulture);

    public static bool TryParseDateTime(string? text, out System.DateTime value) =>
        System.DateTime.TryParseExact(text, DateTimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
}
