using System.Globalization;
using System.Text;

namespace Twinrise.Game.Data;

/// <summary>Fills the placeholders {0}, {1} of a table text.</summary>
public static class LocalizedFormat
{
    /// <summary>
    /// The text with its placeholders filled, numbers written with a decimal point in every language. A text
    /// that is not a valid format (a stray brace, a placeholder with no value) is returned unfilled and reported
    /// to <paramref name="onFault"/>, so a bad text never takes a screen down.
    /// </summary>
    public static string Fill(string format, object?[] values, Action<string>? onFault = null)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, values);
        }
        catch (FormatException)
        {
            onFault?.Invoke($"cannot fill \"{format}\" with {values.Length} value(s)");
            return format;
        }
    }

    /// <summary>
    /// The text read once as a format that fills spans without boxing or new strings (for counters that change in
    /// play); null when it is not a valid format, so the caller falls back to <see cref="Fill"/> and its report.
    /// </summary>
    public static CompositeFormat? Compile(string format)
    {
        try
        {
            return CompositeFormat.Parse(format);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
