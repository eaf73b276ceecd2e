using Twinrise.Engine.Assets;

namespace Twinrise.Engine.Audio;

public enum AudioLoadStatus { Loading, Succeeded, Failed }

/// <summary>
/// One holder's claim on a clip that loads in the background. Every handle counts as one reference; the
/// clip is unloaded when the last handle of its path is released. A handle's state changes only between
/// frames (the audio system polls loads at the start of each frame), so game code sees it move
/// deterministically.
/// </summary>
public sealed class AudioClipHandle : IAssetHandle
{
    private readonly AudioClipLibrary _library;
    private Action<AudioClipHandle>? _completed;

    internal AudioClipHandle(AudioClipLibrary library, ClipEntry entry)
    {
        _library = library;
        Entry = entry;
    }

    /// <summary>The asset path the clip was loaded from.</summary>
    public string Path => Entry.Path;

    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>True once the load ended, with or without success.</summary>
    public bool IsDone => Entry.Status != AudioLoadStatus.Loading;

    public AudioLoadStatus Status => Entry.Status;

    // A scene flow tracks clip loads with its other loads and releases them together.
    AssetHandleStatus IAssetHandle.Status =>
        !IsValid ? AssetHandleStatus.Released
        : Entry.Status switch
        {
            AudioLoadStatus.Loading => AssetHandleStatus.Loading,
            AudioLoadStatus.Succeeded => AssetHandleStatus.Succeeded,
            _ => AssetHandleStatus.Failed,
        };

    /// <summary>0 to 1; exactly 1 once done.</summary>
    public float Progress => IsDone ? 1f : Entry.Progress;

    /// <summary>The clip once loaded, null while loading, after a failure or after release.</summary>
    public AudioClip? Clip => IsValid ? Entry.Clip : null;

    /// <summary>The clip's read and decoding; a clip already loaded has nothing left to wait for.</summary>
    public Task Reading => Entry.Task ?? Task.CompletedTask;

    /// <summary>Why the load failed.</summary>
    public string? Error => Entry.Error;

    internal ClipEntry Entry { get; }

    /// <summary>Calls back once when the load ends (at once when it already has), on the main thread.</summary>
    public void OnCompleted(Action<AudioClipHandle> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsDone) callback(this);
        else _completed += callback;
    }

    /// <summary>Blocks until the load ends, for tools and loading screens that must not go on without it.</summary>
    public bool WaitForCompletion(TimeSpan timeout) => _library.WaitFor(this, timeout);

    /// <summary>Drops this handle's reference. Releasing twice does nothing.</summary>
    public void Release()
    {
        if (!IsValid) return;
        IsValid = false;
        _completed = null;
        _library.ReleaseReference(this);
    }

    internal void NotifyCompleted()
    {
        var callback = _completed;
        _completed = null;
        callback?.Invoke(this);
    }

    public override string ToString() => $"AudioClipHandle({Path}, {Status}{(IsValid ? "" : ", released")})";
}
