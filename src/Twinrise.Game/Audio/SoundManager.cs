using Twinrise.Engine.Assets;
using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Routines;
using Twinrise.Game.App;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Content;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Audio;

/// <summary>
/// Plays all music and sound effects for the whole run. Clips load in the background on demand and stay in a
/// cache keyed by their asset reference. The menu soundtrack plays alone; a level plays every soundtrack of its
/// area at once, each at a volume that follows the camera's height. Every effect gets its own source on this
/// object, made when it starts and destroyed when it ends. Two player settings mute the music and the effects.
/// </summary>
public sealed partial class SoundManager : Singleton<SoundManager>, ISoundEffects, ISoundPlayer
{
    public const string LogTag = "<i><b>(SoundManager)</b></i> ";

    /// <summary>The menu soundtrack (set on the app-wide object).</summary>
    [Authored] public ScriptableSound? uiSoundtrack;

    /// <summary>1 minus the stored "MusicVolume" value.</summary>
    [Authored] public float musicVolume = 1f;

    /// <summary>1 minus the stored "SfxVolume" value.</summary>
    [Authored] public float sfxVolume = 1f;

    /// <summary>Music volume while the soundtracks are turned down.</summary>
    [Authored] public float silencedVolume = 0.05f;

    private List<AudioSource> _soundtracksAudioSources = [];
    private readonly List<AudioSource> _sfxAudioSources = [];
    private List<PlayingSoundtrack> _soundtracks = [];
    private MacroAreaSettings? _levelAreaSettings;
    private readonly Dictionary<AssetReference, AudioClipHandle> _soundsDatabase = [];
    private List<AssetReference> _toDelete = [];
    private List<Routine> _soundmanagerRoutines = [];
    private Routine? _fadeOutCo;
    private readonly Queue<AudioSource> _fadeOutQueue = new();
    private List<AudioSource> _toUnPause = [];
    private readonly List<AudioSource> _orphanedSources = [];

    private AudioSystem Audio => AudioSystem.Of(World);

    /// <summary>The music now playing with its fade heights.</summary>
    public IReadOnlyList<PlayingSoundtrack> Soundtracks => _soundtracks;

    /// <summary>Every source made for music that has not been destroyed.</summary>
    public IReadOnlyList<AudioSource> SoundtrackSources => _soundtracksAudioSources;

    /// <summary>Every effect source still sounding (or waiting for its clip).</summary>
    public IReadOnlyList<AudioSource> SfxSources => _sfxAudioSources;

    /// <summary>The area whose sounds were loaded last.</summary>
    public MacroAreaSettings? LevelAreaSettings => _levelAreaSettings;

    /// <summary>True when the clip of that reference is in the cache.</summary>
    public bool IsCached(AssetReference clip) => _soundsDatabase.ContainsKey(clip);

    protected override void Awake()
    {
        if (!TakeSlot()) return;
        World.Services.Register<ISoundEffects>(this);
        World.Services.Register<ISoundPlayer>(this);
        musicVolume = 1f - World.Preferences.GetFloat(nameof(AudioPreference.MusicVolume));
        sfxVolume = 1f - World.Preferences.GetFloat(nameof(AudioPreference.SfxVolume));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.Services.TryGet<ISoundEffects>(), this)) World.Services.Remove<ISoundEffects>();
        if (ReferenceEquals(World.Services.TryGet<ISoundPlayer>(), this)) World.Services.Remove<ISoundPlayer>();
    }

    // The course and the interface play their sounds through these services.
    void ISoundEffects.Play(ScriptableSound sound) => Play(sound);
    void ISoundPlayer.Play(ScriptableSound sound) => Play(sound);

    /// <summary>Plays an effect; a fadable one fades the fadables still sounding. A loop object keeps a looping effect alive while it is active.</summary>
    public void Play(ScriptableSound? sound, bool addToFadeQueue = false, GameObject? loopedObj = null)
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        _soundmanagerRoutines.Add(StartRoutine(CoPlay(sound, addToFadeQueue, loopedObj)));
    }

    /// <summary>Every fadable effect still sounding fades to silence over 0.2 seconds.</summary>
    public void FadeAllFadables()
    {
        while (_fadeOutQueue.Count > 0)
        {
            var source = _fadeOutQueue.Dequeue();
            if (source.IsAlive()) StartRoutine(CoFadeOutSingleShot(source, 0.2f));
        }
    }

    /// <summary>Reads a group's mute setting and applies the volume to every live source of the group.</summary>
    public void UpdateVolume(AudioPreference audioGroup)
    {
        var volume = 1f - World.Preferences.GetFloat(audioGroup.ToString());
        if (audioGroup == AudioPreference.MusicVolume)
        {
            musicVolume = volume;
            foreach (var source in _soundtracksAudioSources)
                if (source.IsAlive()) source.Volume = volume;
            DebugLog.Log(LogTag + "Changed soundtrack volume to " + volume);
        }
        else
        {
            sfxVolume = volume;
            foreach (var source in _sfxAudioSources)
                if (source.IsAlive()) source.Volume = volume;
            DebugLog.Log(LogTag + "Changed sfx volume to " + volume);
        }
    }

    /// <summary>Stops every effect and looped-part routine.</summary>
    public void StopAllCo()
    {
        foreach (var routine in _soundmanagerRoutines) routine.Stop();
        _soundmanagerRoutines = [];
    }

    /// <summary>Drops the current level's clips from the cache (the scene flow releases their handles).</summary>
    public void RemoveAssets()
    {
        foreach (var reference in _toDelete)
        {
            if (!_soundsDatabase.Remove(reference, out var handle)) continue;
            // Without a scene flow (simulations, tools) nobody else releases them.
            if (SceneLoader.Of(World) is null) handle.Release();
        }
        _toDelete = [];
    }

    /// <summary>Creates a music source on this object.</summary>
    public AudioSource AddSource()
    {
        var source = GameObject.AddComponent<AudioSource>();
        _soundtracksAudioSources.Add(source);
        return source;
    }

    /// <summary>Stops and destroys every live effect source.</summary>
    public void StopSfxSounds()
    {
        foreach (var source in _sfxAudioSources) DestroySource(source);
        _sfxAudioSources.Clear();
        _fadeOutQueue.Clear();
    }

    /// <summary>Stops and destroys every music source and forgets the music playing.</summary>
    public void StopSoundtracks()
    {
        foreach (var source in _soundtracksAudioSources) DestroySource(source);
        _soundtracksAudioSources = [];
        _soundtracks = [];
        StopAllCo();
    }

    /// <summary>Pauses every live source and remembers them for <see cref="UnPauseAll"/>.</summary>
    public void PauseAll()
    {
        _toUnPause = [];
        foreach (var source in _soundtracksAudioSources) PauseInto(source);
        foreach (var source in _sfxAudioSources) PauseInto(source);
    }

    /// <summary>Resumes the sources the last <see cref="PauseAll"/> paused.</summary>
    public void UnPauseAll()
    {
        foreach (var source in _toUnPause)
            if (source.IsAlive()) source.UnPause();
    }

    private void PauseInto(AudioSource source)
    {
        if (!source.IsAlive()) return;
        source.Pause();
        _toUnPause.Add(source);
    }

    private static void DestroySource(AudioSource source)
    {
        if (!source.IsAlive()) return;
        source.Stop();
        source.World.Destroy(source);
    }

    private static string NameOf(ScriptableSound sound) => sound.Name.Length > 0 ? sound.Name : sound.Path;

    /// <summary>Applies the sound's settings to a source.</summary>
    private void Configure(AudioSource source, ScriptableSound sound, AudioClip clip)
    {
        source.Clip = clip;
        source.OutputGroup = Audio.Mixer.Group(sound.ChannelGroup);
        source.Priority = sound.Priority;
        source.Pitch = sound.Pitch;
        source.StereoPan = sound.StereoPan;
        source.Loop = sound.Loop;
    }

    /// <summary>True while the clip of that reference is cached but still loading.</summary>
    public bool IsLoading(AssetReference clip) => _soundsDatabase.TryGetValue(clip, out var handle) && !handle.IsDone;

    // A level's clips are cached as soon as their load starts; whoever needs one before it is done waits for it.
    private System.Collections.IEnumerator WaitWhileLoading(AssetReference reference)
    {
        while (IsLoading(reference)) yield return null;
    }

    private AudioClip? CachedClip(AssetReference reference) =>
        _soundsDatabase.TryGetValue(reference, out var handle) ? handle.Clip : null;

    /// <summary>Hands a level load to the scene flow (or keeps it for <see cref="RemoveAssets"/> to release).</summary>
    private void RegisterLevelLoad(AssetReference reference, AudioClipHandle handle)
    {
        SceneLoader.Of(World)?.RegisterToLoadedAssets(handle);
        _toDelete.Add(reference);
    }

    /// <summary>Starts loading a clip, or null when the reference names nothing or cannot be loaded.</summary>
    private AudioClipHandle? StartLoad(AssetReference reference)
    {
        if (!reference.IsSet) return null;
        try
        {
            return Audio.Clips.LoadAsync(reference.Path);
        }
        catch (Exception exception) when (exception is ArgumentException or IOException)
        {
            Logs.Warn($"Sound '{reference.Path}' cannot be loaded: {exception.Message}");
            return null;
        }
    }
}
