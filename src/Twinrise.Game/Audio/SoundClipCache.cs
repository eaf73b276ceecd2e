using System.Collections;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Game.App.Flow;

namespace Twinrise.Game.Audio;

/// <summary>
/// The clips the sound manager loaded, keyed by their asset reference. A level's clips are cached as soon as their
/// load starts, so a second request shares the load, and are handed to the scene flow, which releases them with the
/// level's other assets; clips loaded for the menu or for an effect stay for the whole run.
/// </summary>
internal sealed class SoundClipCache(Component owner)
{
    private readonly Dictionary<AssetReference, AudioClipHandle> _clips = [];
    private List<AssetReference> _levelClips = [];

    public bool Contains(AssetReference clip) => _clips.ContainsKey(clip);

    /// <summary>True while the clip of that reference is cached but still loading.</summary>
    public bool IsLoading(AssetReference clip) => _clips.TryGetValue(clip, out var handle) && !handle.IsDone;

    /// <summary>The loaded clip, or null when it is not cached (or its load failed).</summary>
    public AudioClip? Clip(AssetReference reference) => _clips.TryGetValue(reference, out var handle) ? handle.Clip : null;

    /// <summary>Whether the reference names a clip that is not cached yet.</summary>
    public bool NeedsLoad(AssetReference reference) => reference.IsSet && !_clips.ContainsKey(reference);

    // Whoever needs a clip before its load is done waits for it.
    public IEnumerator WaitWhileLoading(AssetReference reference)
    {
        while (IsLoading(reference)) yield return null;
    }

    /// <summary>Starts loading a clip for the level without waiting for it; false when nothing was started.</summary>
    public bool StartLevelLoad(AssetReference reference)
    {
        if (!NeedsLoad(reference) || StartLoad(reference) is not { } handle) return false;
        _clips[reference] = handle;
        RegisterLevelLoad(reference, handle);
        return true;
    }

    /// <summary>Loads a clip unless it is cached, waiting for it; it belongs to the level when <paramref name="forLevel"/>.</summary>
    public IEnumerator Load(AssetReference reference, bool forLevel)
    {
        if (!NeedsLoad(reference) || StartLoad(reference) is not { } handle) yield break;
        while (!handle.IsDone) yield return null;
        if (!_clips.TryAdd(reference, handle))
        {
            handle.Release();
            yield break;
        }
        if (forLevel) RegisterLevelLoad(reference, handle);
    }

    /// <summary>Drops the current level's clips (the scene flow releases their handles).</summary>
    public void DropLevelClips()
    {
        foreach (var reference in _levelClips)
        {
            if (!_clips.Remove(reference, out var handle)) continue;
            // Without a scene flow (simulations, tools) nobody else releases them.
            if (SceneLoader.Of(owner.World) is null) handle.Release();
        }
        _levelClips = [];
    }

    /// <summary>Hands a level load to the scene flow (or keeps it for <see cref="DropLevelClips"/> to release).</summary>
    private void RegisterLevelLoad(AssetReference reference, AudioClipHandle handle)
    {
        SceneLoader.Of(owner.World)?.RegisterToLoadedAssets(handle);
        _levelClips.Add(reference);
    }

    /// <summary>Starts loading a clip, or null when the reference names nothing or cannot be loaded.</summary>
    private AudioClipHandle? StartLoad(AssetReference reference)
    {
        if (!reference.IsSet) return null;
        try
        {
            return AudioSystem.Of(owner.World).Clips.LoadAsync(reference.Path);
        }
        catch (Exception exception) when (exception is ArgumentException or IOException)
        {
            Logs.Warn($"Sound '{reference.Path}' cannot be loaded: {exception.Message}");
            return null;
        }
    }
}
