using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Twinrise.Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>Receives log lines. The console sink, a file sink and the test sink implement it.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// Diagnostic messages for developers and designers. Every method is compiled out of
/// release builds, so a player's build never pays for building the message text.
/// Rich-text tags are kept exactly as written; sinks decide whether to strip them.
/// </summary>
public static class DebugLog
{
    [ThreadStatic]
    private static bool _mutedOnThisThread;

    /// <summary>
    /// Silences the information messages on this thread: a measurement of steady frames in a debug build then pays
    /// nothing for them (an interpolated message is not even formatted).
    /// </summary>
    public static bool MutedOnThisThread { get => _mutedOnThisThread; set => _mutedOnThisThread = value; }

    [Conditional("DEBUG")]
    public static void Log(string message)
    {
        if (!_mutedOnThisThread) Logs.Write(LogLevel.Info, message);
    }

    /// <summary>An interpolated message, formatted (with the invariant culture) only when it is heard.</summary>
    [Conditional("DEBUG")]
    public static void Log([InterpolatedStringHandlerArgument] ref DebugLogMessage message)
    {
        if (!_mutedOnThisThread) Logs.Write(LogLevel.Info, message.ToStringAndClear());
    }

    [Conditional("DEBUG")]
    public static void Warning(string message) => Logs.Write(LogLevel.Warning, message);

    [Conditional("DEBUG")]
    public static void Error(string message) => Logs.Write(LogLevel.Error, message);
}

/// <summary>Builds a debug message only while debug messages are heard on the thread.</summary>
[InterpolatedStringHandler]
public ref struct DebugLogMessage
{
    private DefaultInterpolatedStringHandler _text;

    public DebugLogMessage(int literalLength, int formattedCount, out bool heard)
    {
        heard = !DebugLog.MutedOnThisThread;
        _text = heard ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);
    public string ToStringAndClear() => _text.ToStringAndClear();
}
