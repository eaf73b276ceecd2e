/*
 * Collects log lines in a list that doubles as its own lock, joining the Logs hub on construction
 * unless told otherwise and leaving it on Dispose.
 */
namespace Twinrise.Engine.Diagnostics;

/// <summary>Keeps every line in memory; tests add one to read what the game logged.</summary>
public sealed class MemoryLogSink : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public MemoryLogSink(bool attach = true)
    {
        if (attach) Logs.AddSink(this);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // Returns a copy, so Messages and Contains can enumerate it while other threads keep
        // writing.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public bool Contains(string fragment) => Messages.Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => Logs.RemoveSink(this);
}
