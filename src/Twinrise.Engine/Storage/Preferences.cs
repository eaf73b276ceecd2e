using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Storage;

/// <summary>
/// The persistent key-value store of small player settings and records: int, float and string values by
/// key, kept in memory and written to a JSON file on <see cref="Save"/> (by atomic replace). A file that
/// cannot be read is moved aside, and the game goes on with empty preferences. Within a batch (a world's frame
/// is one) the saves asked for are made once, when the batch ends: each write is flushed to the disk, and the app
/// object waking saved half a dozen times in one frame. The window has the writes made on a worker thread
/// (<see cref="WritesInBackground"/>): a copy of the values is taken where the save is asked for, and the file is
/// made and written in order, the latest values winning, so a frame does not wait for the serializer or the disk.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private bool _dirty;
    private int _batchDepth;
    private bool _saveAsked;
    private readonly object _writerGate = new();
    private KeyValuePair<string, object>[]? _waitingValues;
    private bool _writerBusy;
    private Exception? _writerFailure;

    /// <summary>Preferences kept in memory only (tests, tools).</summary>
    public Preferences() : this(null, null) { }

    /// <summary>Opens the store in the given file, reading what it holds.</summary>
    public Preferences(string? filePath, TimeProvider? clock = null)
    {
        FilePath = filePath;
        _clock = clock ?? TimeProvider.System;
        if (filePath is not null) Load(filePath);
    }

    public static Preferences OpenInFolder(string folder, TimeProvider? clock = null) => new(Path.Combine(folder, FileName), clock);

    public string? FilePath { get; }

    /// <summary>
    /// Whether saves hand the values to a worker thread instead of writing it before they return. A write
    /// that fails there is thrown by the next save, which hands the values over again, or by <see cref="Flush"/>.
    /// </summary>
    public bool WritesInBackground { get; set; }
    public int Count => _values.Count;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    /// <summary>Writes the values to the file, when anything changed since the last save; inside a batch, when it ends.</summary>
    public void Save()
    {
        if (_batchDepth > 0) _saveAsked = true;
        else Write();
    }

    /// <summary>Holds the saves asked for until the matching <see cref="EndBatch"/>.</summary>
    public void BeginBatch() => _batchDepth++;

    /// <summary>Ends a batch; the outermost one writes the file when a save was asked for inside it.</summary>
    public void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("No batch of saves is open.");
        if (--_batchDepth > 0 || !_saveAsked) return;
        _saveAsked = false;
        Write();
    }

    /// <summary>Waits until every write handed to the worker thread is on the disk; throws a write that failed there.</summary>
    public void Flush()
    {
        lock (_writerGate)
        {
            while (_writerBusy) Monitor.Wait(_writerGate);
        }
        if (TakeWriterFailure() is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    private void Write()
    {
        var failure = TakeWriterFailure();
        WriteValues();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    private void WriteValues()
    {
        if (FilePath is null || !_dirty) return;
        // The worker gets a copy of the values, and makes the file's text itself: its first making costs the
        // serializer's first use, which a frame would pay.
        if (WritesInBackground) HandToWriter(FilePath, [.. _values]);
        else AtomicFile.WriteAllText(FilePath, FileText(_values));
        _dirty = false;
    }

    private static string FileText(IEnumerable<KeyValuePair<string, object>> values)
    {
        var root = new JsonObject();
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                string s => new JsonObject { ["string"] = s },
                _ => throw new InvalidOperationException($"Unsupported preference value for '{key}'."),
            };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Queues the values for the worker thread, replacing values still waiting there (only the latest matter).</summary>
    private void HandToWriter(string path, KeyValuePair<string, object>[] values)
    {
        lock (_writerGate)
        {
            _waitingValues = values;
            if (_writerBusy) return;
            _writerBusy = true;
        }
        Task.Run(() => WriteWaitingValues(path));
    }

    private void WriteWaitingValues(string path)
    {
        while (true)
        {
            KeyValuePair<string, object>[] values;
            lock (_writerGate)
            {
                if (_waitingValues is null)
                {
                    _writerBusy = false;
                    Monitor.PulseAll(_writerGate);
                    return;
                }
                values = _waitingValues;
                _waitingValues = null;
            }
            try { AtomicFile.WriteAllText(path, FileText(values)); }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                lock (_writerGate) _writerFailure = exception;
            }
        }
    }

    /// <summary>A write that failed on the worker thread, if any: the values count as unsaved again.</summary>
    private Exception? TakeWriterFailure()
    {
        Exception? failure;
        lock (_writerGate)
        {
            failure = _writerFailure;
            _writerFailure = null;
        }
        if (failure is not null) _dirty = true;
        return failure;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        _dirty = true;
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: StrictJson.Options) as JsonObject
                ?? throw new FormatException("the file does not hold a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1) throw new FormatException($"entry '{key}' is not a typed value");
                var (type, value) = entry.First();
                if (value is null) throw new FormatException($"entry '{key}' has no value");
                _values[key] = type switch
                {
                    "int" => value.GetValue<int>(),
                    "float" => value.GetValue<float>(),
                    "string" => value.GetValue<string>(),
                    _ => throw new FormatException($"entry '{key}' has unknown type '{type}'"),
                };
            }
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            AtomicFile.MoveAside(path, _clock.GetUtcNow().UtcDateTime, exception.Message);
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Preferences({_values.Count} keys, {FilePath ?? "in memory"})");
}
