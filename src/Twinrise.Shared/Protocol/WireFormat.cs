using System.Globalization;

namespace Twinrise.Shared.Protocol;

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
        // The number parser of the runtime also takes trailing NUL characters; only sign and digits pass here.
        return text is { Length: > 0 and <= 12 } && IsIntegerText(text) &&
               int.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Parses a finite float written with a decimal point (an exponent is allowed).</summary>
    public static bool TryParseFloat(string? text, out float value)
    {
        value = 0;
        if (text is not { Length: > 0 and <= 48 } || !IsFloatText(text) ||
            !float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value))
        {
            return false;
        }
        return float.IsFinite(value);
    }

    /// <summary>An optional sign followed by ASCII digits only.</summary>
    private static bool IsIntegerText(string text)
    {
        var i = SkipSign(text, 0);
        var digits = SkipDigits(text, i);
        return digits > i && digits == text.Length;
    }

    /// <summary>Sign, digits with at most one decimal point, and an optional exponent; nothing before or after.</summary>
    private static bool IsFloatText(string text)
    {
        var i = SkipSign(text, 0);
        var integral = SkipDigits(text, i);
        var mantissaDigits = integral - i;
        i = integral;
        if (i < text.Length && text[i] == '.')
        {
            var fraction = SkipDigits(text, i + 1);
            mantissaDigits += fraction - (i + 1);
            i = fraction;
        }
        if (mantissaDigits == 0)
        {
            return false;
        }
        if (i < text.Length && text[i] is 'e' or 'E')
        {
            var exponent = SkipSign(text, i + 1);
            var end = SkipDigits(text, exponent);
            if (end == exponent)
            {
                return false;
            }
            i = end;
        }
        return i == text.Length;
    }

    private static int SkipSign(string text, int i) => i < text.Length && text[i] is '+' or '-' ? i + 1 : i;

    private static int SkipDigits(string text, int i)
    {
        while (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            i++;
        }
        return i;
    }

    public static string DateTime(System.DateTime value) => value.ToString(DateTimePattern, CultureInfo.InvariantCulture);

    public static bool TryParseDateTime(string? text, out System.DateTime value) =>
        System.DateTime.TryParseExact(text, DateTimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
}
