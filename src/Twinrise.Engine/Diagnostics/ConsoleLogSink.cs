using System.Text.RegularExpressions;

namespace Twinrise.Engine.Diagnostics;

/// <summary>Writes log lines to standard error with the rich-text tags stripped for the terminal.</summary>
public sealed partial class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + StripTags(message));
    }

    public static string StripTags(string message) => TagPattern().Replace(message, "");

    [GeneratedRegex("</?(b|i|color|size)(=[^>]*)?>")]
    private static partial Regex TagPattern();
}
