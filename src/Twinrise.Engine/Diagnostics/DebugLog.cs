using System.Diagnostics;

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
    [Conditional("DEBUG")]
    public static void Log(string message) => Logs.Write(LogLevel.Info, message);

    [Conditional("DEBUG")]
    public static void Warning(string message) => Logs.Write(LogLevel.Warning, message);

    [Conditional("DEBUG")]
    public static void Error(string message) => Logs.Write(LogLevel.Error, message);
}
