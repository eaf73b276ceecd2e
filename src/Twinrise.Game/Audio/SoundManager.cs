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

    /// <summary>How long a fadable effect takes to fade when the next fadable starts.</summary>
    public const float FadableFadeSeconds = EffectVoices.FadableFadeSeconds;

    private List<AudioSource> _soundtracksAudioSources = [];
    private List<PlayingSoundtrack> _soundtracks = [];
    private MacroAreaSettings? _levelAreaSettings;
    private List<Routine> _soundmanagerRoutines = [];
    private Routine? _fadeOutCo;
    private List<AudioSource> _toUnPause = [];
    private readonly SoundClipCache _clips;
    private readonly EffectVoices _effects;

    public SoundManager()
    {
        _clips = new SoundClipCache(this);
        _effects = new EffectVoices(this, _clips);
    }

    /// <summary>The music now playing with its fade heights.</summary>
    public IReadOnlyList<PlayingSoundtrack> Soundtracks => _soundtracks;

    /// <summary>Every source made for music that has not been destroyed.</summary>
    public IReadOnlyList<AudioSource> SoundtrackSources => _soundtracksAudioSources;

    /// <summary>Every effect source still sounding (or waiting for its clip).</summary>
    public IReadOnlyList<AudioSource> SfxSources => _effects.Sources;

    /// <summary>The area whose sounds were loaded last.</summary>
    public MacroAreaSettings? LevelAreaSettings => _levelAreaSettings;

    /// <summary>True when the clip of that reference is in the cache.</summary>
    public bool IsCached(AssetReference clip) => _clips.Contains(clip);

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
        _soundmanagerRoutines.Add(StartRoutine(_effects.Play(sound, addToFadeQueue, loopedObj)));
    }

    /// <summary>Every fadable effect still sounding fades to silence over 0.2 seconds.</summary>
    public void FadeAllFadables() => _effects.FadeAllFadables();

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
            _effects.SetVolume(volume);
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
    public void RemoveAssets() => _clips.DropLevelClips();

    /// <summary>Creates a music source on this object.</summary>
    public AudioSource AddSource()
    {
        var source = GameObject.AddComponent<AudioSource>();
        _soundtracksAudioSources.Add(source);
        return source;
    }

    /// <summary>Stops and destroys every live effect source.</summary>
    public void StopSfxSounds() => _effects.StopAll();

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
        foreach (var source in _effects.Sources) PauseInto(source);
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

    private static void DestroySource(AudioSource source) => SoundSources.Destroy(source);

    private static string NameOf(ScriptableSound sound) => sound.Name.Length > 0 ? sound.Name : sound.Path;

    /// <summary>True while the clip of that reference is cached but still loading.</summary>
    public bool IsLoading(AssetReference clip) => _clips.IsLoading(clip);
}
