using System.Collections;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Routines;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Audio;

public sealed partial class SoundManager
{
    /// <summary>Remembers the area and starts loading its soundtracks and effects; the loads belong to the level.</summary>
    public void LoadLevelSounds(MacroAreaSettings macroAreaSettings)
    {
        ArgumentNullException.ThrowIfNull(macroAreaSettings);
        _levelAreaSettings = macroAreaSettings;
        foreach (var entry in macroAreaSettings.Soundtracks)
        {
            if (entry.Soundtrack is not { } soundtrack) continue;
            LoadLevelClip(soundtrack.SoundSourceRef, soundtrack);
            LoadLevelClip(soundtrack.LoopedSoundSourceRef, soundtrack);
        }
        LoadSingleSfx(macroAreaSettings.BallBounceSfx);
        LoadSingleSfx(macroAreaSettings.BumperHitSfx);
        LoadSingleSfx(macroAreaSettings.CrasherHitSfx);
        LoadSingleSfx(macroAreaSettings.EndLineSfx);
        LoadSingleSfx(macroAreaSettings.MagnetHitSfx);
        LoadSingleSfx(macroAreaSettings.WarperHitSfx);
        if (!(macroAreaSettings.AltitudeSwitchSfx > 0f)) return;
        LoadSingleSfx(macroAreaSettings.BallBounceSfxBis);
        LoadSingleSfx(macroAreaSettings.BumperHitSfxBis);
        LoadSingleSfx(macroAreaSettings.CrasherHitSfxBis);
        LoadSingleSfx(macroAreaSettings.MagnetHitSfxBis);
        LoadSingleSfx(macroAreaSettings.WarperHitSfxBis);
    }

    private void LoadLevelClip(AssetReference reference, ScriptableSound soundtrack)
    {
        if (_clips.StartLevelLoad(reference)) DebugLog.Log(LogTag + "Loading " + NameOf(soundtrack));
    }

    /// <summary>Starts loading an effect's clip for the level, unless it is cached already.</summary>
    public void LoadSingleSfx(ScriptableSound? sound)
    {
        if (sound is null || !_clips.NeedsLoad(sound.SoundSourceRef)) return;
        DebugLog.Log(LogTag + "Loading sfx " + NameOf(sound));
        _clips.StartLevelLoad(sound.SoundSourceRef);
    }

    public void LoadUISoundtrack() => StartRoutine(CoLoadUISoundtrack());

    /// <summary>Makes sure the menu soundtrack's clips are cached; they stay for the whole run.</summary>
    public IEnumerator CoLoadUISoundtrack()
    {
        if (uiSoundtrack is null) yield break;
        yield return _clips.Load(uiSoundtrack.SoundSourceRef, forLevel: false);
        yield return _clips.Load(uiSoundtrack.LoopedSoundSourceRef, forLevel: false);
    }

    /// <summary>Turns the music down to the silenced volume (a positive final volume) or back up (a negative one).</summary>
    public void FadeSoundtracks(float fadeTime, float finalVolume)
    {
        if (musicVolume <= 0f) return;
        if (_fadeOutCo is not null) StopRoutine(_fadeOutCo);
        _fadeOutCo = StartRoutine(CoFadeCurrent(fadeTime, finalVolume < 0f ? 1f : silencedVolume));
    }

    public void PlaySoundtrack(AudioSource source, ScriptableSound? sound, bool unload, float firstFade, float secondFade) =>
        StartRoutine(CoPlaySoundtrack(source, sound, unload, firstFade, secondFade));

    public void StopUISoundtrack()
    {
        DebugLog.Log(LogTag + "Stopped UI Soundtrack");
        StopAllCo();
        StopSoundtracks();
    }

    /// <summary>Starts every soundtrack of the level's area at once, each silent until its height says otherwise.</summary>
    public void PlaySoundtracks()
    {
        DebugLog.Log(LogTag + "Starting gameplay soundtracks...");
        StopAllCo();
        for (var i = _soundtracksAudioSources.Count - 1; i >= 0; i--) DestroySource(_soundtracksAudioSources[i]);
        _soundtracksAudioSources = [];
        if (_levelAreaSettings is null) return;
        foreach (var entry in _levelAreaSettings.Soundtracks)
        {
            var source = AddSource();
            source.Volume = 0f;
            PlaySoundtrack(source, entry.Soundtrack, true, entry.FirstFadeValue, entry.SecondFadeValue);
        }
    }

    /// <summary>Starts the menu soundtrack on a new music source.</summary>
    public void PlayUISoundtrack()
    {
        DebugLog.Log(LogTag + "Starting UI soundtracks...");
        StopAllCo();
        PlaySoundtrack(AddSource(), uiSoundtrack, false, 0f, 0f);
    }

    private IEnumerator CoPlaySoundtrack(AudioSource source, ScriptableSound? sound, bool unload, float firstFade, float secondFade)
    {
        if (sound is null) yield break;
        var main = sound.SoundSourceRef;
        yield return _clips.Load(main, forLevel: unload);
        yield return _clips.WaitWhileLoading(main);

        var sources = new List<AudioSource> { source };
        if (_clips.Clip(main) is { } clip && source.IsAlive())
        {
            SoundSources.Configure(source, World, sound, clip);
            source.Volume = musicVolume;
            source.Play();
            var looped = sound.LoopedSoundSourceRef;
            if (looped.IsSet)
            {
                yield return _clips.Load(looped, forLevel: unload);
                yield return _clips.WaitWhileLoading(looped);
                if (_clips.Clip(looped) is { } loopClip && source.IsAlive())
                {
                    var loopSource = AddSource();
                    _soundmanagerRoutines.Add(StartRoutine(CoPlayLooped(source, loopClip, loopSource)));
                    sources.Add(loopSource);
                    source.Loop = false;
                }
            }
            DebugLog.Log(LogTag + "Playing: " + NameOf(sound));
        }
        _soundtracks.Add(new PlayingSoundtrack(firstFade, secondFade, sources));
    }

    /// <summary>
    /// The looped part of a soundtrack follows its intro at the exact sample where the intro ends: the loop
    /// source is queued behind the intro's voice, so the seam has neither a gap nor a click.
    /// </summary>
    private IEnumerator CoPlayLooped(AudioSource main, AudioClip loopClip, AudioSource loopSource)
    {
        loopSource.Clip = loopClip;
        loopSource.Loop = true;
        loopSource.OutputGroup = main.OutputGroup;
        loopSource.Priority = main.Priority;
        loopSource.Pitch = main.Pitch;
        loopSource.StereoPan = main.StereoPan;
        loopSource.Volume = 0f;
        main.Loop = false;
        loopSource.PlayAfter(main);
        loopSource.Volume = musicVolume;
        while (main.IsAlive() && main.IsPlaying) yield return null;
        if (main.IsAlive()) main.Stop();
    }

    /// <summary>Blends every music source from its volume now to the final volume.</summary>
    private IEnumerator CoFadeCurrent(float fadeTime, float finalVolume)
    {
        var starts = new List<(AudioSource Source, float Volume)>();
        foreach (var source in _soundtracksAudioSources)
            if (source.IsAlive()) starts.Add((source, source.Volume));
        var elapsed = 0f;
        while (elapsed < fadeTime)
        {
            var t = elapsed / fadeTime;
            foreach (var (source, volume) in starts)
                if (source.IsAlive()) source.Volume = volume + (finalVolume - volume) * t;
            yield return null;
            elapsed += World.Clock.UnscaledDeltaTime;
        }
        foreach (var (source, _) in starts)
            if (source.IsAlive()) source.Volume = finalVolume;
        _fadeOutCo = null;
    }

    // After every update, so a soundtrack started this frame is sent its height's volume before it is first heard.
    protected override void LateUpdate()
    {
        ApplyAltitudeVolumes();
        if (_effects.HasOrphans) _effects.CollectOrphans();
    }

    private void ApplyAltitudeVolumes()
    {
        var controller = ModalityManager.Of(World);
        if (controller is null || controller.CurrentPhase == Phase.EndLevel) return;
        var camera = controller.cameraManager?.GetCameraTransform();
        if (camera is null) return;
        var height = camera.Position.Y;
        for (var i = 0; i < _soundtracks.Count; i++)
        {
            var playing = _soundtracks[i];
            var volume = AltitudeVolume.At(height, playing.firstFade, playing.secondFade, musicVolume);
            var sources = playing.audioSources;
            for (var s = 0; s < sources.Count; s++)
                if (sources[s].IsAlive()) sources[s].Volume = volume;
        }
    }
}
