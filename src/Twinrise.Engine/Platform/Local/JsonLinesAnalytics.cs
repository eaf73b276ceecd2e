/*
 * Turns each event call into one JSON line appended to a file. The event methods supply only their
 * own fields, as a callback; Write adds the shared ones, then builds and flushes the line under a
 * single lock that also guards the stream, the sequence number and the reused buffer. An exception
 * on that path ends in Drop, which closes the stream so that the next event opens the file afresh.
 * Events are written whether or not Initialize was called, until Dispose.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Platform.Local;

/// <summary>
/// Analytics kept on the player's machine: one JSON object per line in analytics.jsonl in the user data
/// folder, flushed after every event. Thread-safe; a failure to write drops the event, warns once and never
/// reaches the game. The file is rotated to analytics.1.jsonl when it grows past <see cref="MaxFileBytes"/>.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const long MaxFileBytes = 16 * 1024 * 1024;
    private const int MaxTextLength = 1024;

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private readonly ArrayBufferWriterPool _buffer = new();
    private FileStream? _stream;
    private long _sequence;
    private bool _warned;
    private bool _disposed;

    public JsonLinesAnalytics(string filePath, TimeProvider? clock = null)
    {
        // Made absolute once, so a later change of the current directory cannot move the file.
        FilePath = Path.GetFullPath(filePath);
        _clock = clock ?? TimeProvider.System;
        SessionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
    }

    public static JsonLinesAnalytics InFolder(string folder, TimeProvider? clock = null) => new(Path.Combine(folder, FileName), clock);

    public string FilePath { get; }

    /// <summary>A random id per run, so the lines of one session can be told apart.</summary>
    public string SessionId { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Events that could not be written.</summary>
    public long DroppedEvents { get; private set; }

    public void Initialize()
    {
        // The flag is tested and set under the lock, so concurrent callers produce a single
        // session line.
        lock (_gate)
        {
            if (IsInitialized) return;
            IsInitialized = true;
        }
        Write("session", w => w.WriteString("os", Environment.OSVersion.VersionString));
    }

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) =>
        Write("resource", w =>
        {
            w.WriteString("flow", flow == ResourceFlow.Source ? "source" : "sink");
            w.WriteString("currency", Clip(currency));
            WriteNumber(w, "amount", amount);
            w.WriteString("itemType", Clip(itemType));
            w.WriteString("itemId", Clip(itemId));
        });

    public void DesignEvent(string eventId, float? value = null) =>
        Write("design", w =>
        {
            w.WriteString("eventId", Clip(eventId));
            // No value leaves the field out, while NaN or infinity writes null, so a reader can
            // tell the two apart.
            if (value is { } v) WriteNumber(w, "value", v);
        });

    public void ProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null, int? score = null) =>
        Write("progression", w =>
        {
            w.WriteString("status", status switch { ProgressionStatus.Start => "start", ProgressionStatus.Complete => "complete", _ => "fail" });
            w.WriteString("progression01", Clip(progression01));
            if (progression02 is not null) w.WriteString("progression02", Clip(progression02));
            if (progression03 is not null) w.WriteString("progression03", Clip(progression03));
            if (score is { } s) w.WriteNumber("score", s);
        });

    public void ErrorEvent(ErrorSeverity severity, string message) =>
        Write("error", w =>
        {
            w.WriteString("severity", severity.ToString().ToLowerInvariant());
            w.WriteString("message", Clip(message, 8 * MaxTextLength));
        });

    public void Dispose()
    {
        lock (_gate)
        {
            // Later events return early in Write: they neither reopen the file nor count in
            // DroppedEvents.
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
        }
    }

    private void Write(string category, Action<Utf8JsonWriter> fields)
    {
        try
        {
            lock (_gate)
            {
                if (_disposed) return;
                var line = _buffer.Build(writer =>
                {
                    writer.WriteStartObject();
                    // Under the invariant culture the colons stay colons; another culture could
                    // put its own time separator there.
                    writer.WriteString("ts", _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                    writer.WriteString("session", SessionId);
                    // The number is taken before the disk write, so a failed write leaves a gap:
                    // if 7 fails, the next line carries 8.
                    writer.WriteNumber("seq", ++_sequence);
                    writer.WriteString("category", category);
                    fields(writer);
                    writer.WriteEndObject();
                });
                var stream = OpenStream();
                stream.Write(line);
                // The JSON writer escapes line breaks inside strings, so this byte alone ends the
                // record.
                stream.WriteByte((byte)'\n');
                stream.Flush();
            }
        }
        catch (Exception exception)
        {
            Drop(exception);
        }
    }

    /// <summary>
    /// The size is checked before a line is added, so a file one byte under 16,777,216 still takes
    /// a whole line and the next event rotates it. A file just opened is not checked until the
    /// following event. Rotation overwrites the previous analytics.1.jsonl, so older events are
    /// lost then.
    /// </summary>
    private FileStream OpenStream()
    {
        if (_stream is not null && _stream.Length < MaxFileBytes) return _stream;
        if (_stream is not null)
        {
            _stream.Dispose();
            // Cleared before the move, so if that throws, no closed stream is left for the next
            // event to use.
            _stream = null;
            File.Move(FilePath, Path.ChangeExtension(FilePath, ".1.jsonl"), overwrite: true);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        return _stream;
    }

    private void Drop(Exception exception)
    {
        // The exception has already left Write's lock, so it is taken again here.
        lock (_gate)
        {
            DroppedEvents++;
            _stream?.Dispose();
            _stream = null;
            if (_warned) return;
            _warned = true;
        }
        // Logging runs outside the lock, so a slow log does not hold up other threads' events; its
        // own failure is swallowed to keep it from the caller.
        try { Logs.Warn($"Analytics events cannot be written to {FilePath} and are dropped: {exception.Message}"); }
        catch (Exception) { }
    }

    private static void WriteNumber(Utf8JsonWriter writer, string name, float value)
    {
        // JSON has no NaN or infinity; such a value is recorded as missing.
        if (float.IsFinite(value)) writer.WriteNumber(name, value);
        else writer.WriteNull(name);
    }

    private static string Clip(string? text, int max = MaxTextLength) =>
        text is null ? "" : text.Length <= max ? text : text[..max];

    /// <summary>One reusable buffer for building lines, used under the lock.</summary>
    private sealed class ArrayBufferWriterPool
    {
        private readonly System.Buffers.ArrayBufferWriter<byte> _bytes = new(512);
        private readonly Utf8JsonWriter _writer;

        public ArrayBufferWriterPool() => _writer = new Utf8JsonWriter(_bytes, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

        /// <summary>
        /// The result is a view of the shared buffer, valid only until the next call, so the caller
        /// must write it out before releasing the lock.
        /// </summary>
        public ReadOnlySpan<byte> Build(Action<Utf8JsonWriter> write)
        {
            _bytes.Clear();
            // Also discards the state of an object left half written when an earlier callback
            // threw.
            _writer.Reset(_bytes);
            write(_writer);
            _writer.Flush();
            return _bytes.WrittenSpan;
        }
    }
}
