namespace Twinrise.Engine.Diagnostics;

/// <summary>
/// The log hub. Messages that a player's build must still report (a corrupt file moved aside,
/// no sound device) go straight through <see cref="Warn"/>; diagnostics go through <see cref="DebugLog"/>.
/// Sinks are process-wide because logging is an outside concern, like the console.
/// </summary>
public static class Logs
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Replaces the console sink, for a host that logs elsewhere or wants silence.</summary>
    public static void SetConsoleEnabled(bool enabled)
    {
        lock (Gate)
        {
            var others = _sinks.Where(s => s is not ConsoleLogSink);
            _sinks = enabled ? [new ConsoleLogSink(), .. others] : others.ToArray();
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        foreach (var sink in _sinks) sink.Write(level, message);
    }
}
