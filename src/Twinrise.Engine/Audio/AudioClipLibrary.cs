using Twinrise.Engine.Diagnostics;

namespace Twinrise.Engine.Audio;

/// <summary>Loads one clip on a worker thread; throws to report a failure.</summary>
public delegate AudioClip AudioClipLoader(string path, CancellationToken cancel, IProgress<float> progress);

/// <summary>
/// Loads clips by asset path on worker threads and shares them: two loads of the same path share one
/// clip, and the clip is unloaded when the last handle is released. Completion is published on the main
/// thread by <see cref="Poll"/> (the audio system calls it at the start of every frame).
/// </summary>
public sealed class AudioClipLibrary
{
    private readonly AudioClipLoader _load;
    private readonly Dictionary<string, ClipEntry> _entries = new(StringComparer.Ordinal);
    private readonly List<ClipEntry> _loading = [];

    public AudioClipLibrary(AudioClipLoader load) => _load = load ?? throw new ArgumentNullException(nameof(load));

    /// <summary>A library over the authored files of an assets folder (synthesised sounds and WAV files).</summary>
    public AudioClipLibrary(string assetsRoot) : this(new AudioAssetLoader(assetsRoot).Load) { }

    /// <summary>Raised on the main thread when a clip finished loading.</summary>
    public event Action<AudioClip>? ClipLoaded;

    /// <summary>Raised on the main thread when the last handle of a loaded clip was released.</summary>
    public event Action<AudioClip>? ClipUnloading;

    /// <summary>Paths that have at least one live handle.</summary>
    public int LoadedCount => _entries.Count;

    public int ReferenceCount(string path) => _entries.TryGetValue(path, out var entry) ? entry.Handles.Count : 0;

    /// <summary>Starts loading a clip, or shares the load already started for that path.</summary>
    public AudioClipHandle LoadAsync(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!_entries.TryGetValue(path, out var entry))
        {
            entry = new ClipEntry(path);
            _entries.Add(path, entry);
            _loading.Add(entry);
            var progress = new LoadProgress(entry);
            var token = entry.Cancel.Token;
            entry.Task = Task.Run(() => _load(path, token, progress), token);
        }
        var handle = new AudioClipHandle(this, entry);
        entry.Handles.Add(handle);
        return handle;
    }

    /// <summary>Publishes the loads that ended since the last poll and runs their callbacks.</summary>
    public void Poll()
    {
        for (var i = 0; i < _loading.Count; i++)
        {
            var entry = _loading[i];
            if (!entry.Task!.IsCompleted) continue;
            _loading.RemoveAt(i--);
            Publish(entry);
        }
    }

    internal bool WaitFor(AudioClipHandle handle, TimeSpan timeout)
    {
        var entry = handle.Entry;
        if (entry.Status != AudioLoadStatus.Loading) return true;
        try { entry.Task!.Wait(timeout); }
        catch (AggregateException) { }
        if (!entry.Task!.IsCompleted) return false;
        if (_loading.Remove(entry)) Publish(entry);
        return true;
    }

    internal void ReleaseReference(AudioClipHandle handle)
    {
        var entry = handle.Entry;
        entry.Handles.Remove(handle);
        if (entry.Handles.Count > 0 || !_entries.Remove(entry.Path)) return;
        _loading.Remove(entry);
        entry.Cancel.Cancel();
        if (entry.Clip is { } clip) ClipUnloading?.Invoke(clip);
        entry.Clip = null;
    }

    private void Publish(ClipEntry entry)
    {
        var task = entry.Task!;
        if (task.IsCompletedSuccessfully)
        {
            entry.Clip = task.Result;
            entry.Status = AudioLoadStatus.Succeeded;
            ClipLoaded?.Invoke(entry.Clip);
        }
        else
        {
            entry.Error = task.Exception?.InnerException?.Message ?? "the load was cancelled";
            entry.Status = AudioLoadStatus.Failed;
            Logs.Warn($"Sound '{entry.Path}' could not be loaded: {entry.Error}");
        }
        foreach (var handle in entry.Handles.ToArray()) handle.NotifyCompleted();
    }

    private sealed class LoadProgress(ClipEntry entry) : IProgress<float>
    {
        // Progress stays below 1 until the main thread publishes the clip, so "done" and "1" agree.
        public void Report(float value) => entry.Progress = Math.Clamp(value, 0f, 0.99f);
    }
}

/// <summary>The shared state of all handles of one path.</summary>
internal sealed class ClipEntry(string path)
{
    public readonly string Path = path;
    public readonly CancellationTokenSource Cancel = new();
    public readonly List<AudioClipHandle> Handles = [];
    public Task<AudioClip>? Task;
    public volatile float Progress;
    public AudioLoadStatus Status = AudioLoadStatus.Loading;
    public AudioClip? Clip;
    public string? Error;
}
