using System.Globalization;

namespace Twinrise.Game.Foundation;

/// <summary>Small shared helpers.</summary>
public static class Utilities
{
    /// <summary>The "en-US" number format, built once: a point as the decimal separator.</summary>
    public static readonly NumberFormatInfo EnglishNumbers = CultureInfo.GetCultureInfo("en-US").NumberFormat;

    /// <summary>a, or 1 when a is 0: a safe divisor.</summary>
    public static float NoZero(float a) => a == 0f ? 1f : a;

    /// <summary>Parses a number written with a decimal point, whatever the machine's locale (numbers from the backend).</summary>
    public static float FloatParseEN(string f) => float.Parse(f, NumberStyles.Float, EnglishNumbers);

    /// <summary>As <see cref="FloatParseEN"/>, without throwing on malformed text.</summary>
    public static bool TryFloatParseEN(string? f, out float value) =>
        float.TryParse(f, NumberStyles.Float, EnglishNumbers, out value);
}
