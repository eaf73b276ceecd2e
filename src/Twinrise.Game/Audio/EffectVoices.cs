using System.Collections;
using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Game.Data;

namespace Twinrise.Game.Audio;

/// <summary>
/// The sound effects: every effect sounds on a source of its own on the sound manager's object, made when it starts
/// and destroyed when it ends. A fadable effect fades the fadables still sounding; an effect whose routine was
/// stopped early plays out, and its source goes once it has fallen silent.
/// </summary>
internal sealed class EffectVoices(SoundManager owner, SoundClipCache clips)
{
    public const float FadableFadeSeconds = 0.2f;

    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioSource> _orphans = [];
    private readonly Queue<AudioSource> _fadeOutQueue = new();

    /// <summary>Every effect source still sounding (or waiting for its clip).</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    public bool HasOrphans => _orphans.Count > 0;

    /// <summary>Plays one effect on a source of its own and destroys the source when the sound is over.</summary>
    public IEnumerator Play(ScriptableSound? sound, bool addToFadeQueue, GameObject? loopedObj)
    {
        if (sound is null) yield break;
        var reference = sound.SoundSourceRef;
        // Clips loaded for an effect stay for the whole run.
        yield return clips.Load(reference, forLevel: false);
        yield return clips.WaitWhileLoading(reference);

        var source = owner.GameObject.AddComponent<AudioSource>();
        _sources.Add(source);
        var clip = clips.Clip(reference);
        if (clip is null)
        {
            // Nothing to hear: the source goes at once instead of staying among the live effects for good.
            _sources.Remove(source);
            SoundSources.Destroy(source);
            yield break;
        }

        SoundSources.Configure(source, owner.World, sound, clip);
        source.Volume = owner.sfxVolume;
        source.Play();
        if (addToFadeQueue)
        {
            FadeAllFadables();
            _fadeOutQueue.Enqueue(source);
        }

        var ended = false;
        try
        {
            if (loopedObj is null)
            {
                yield return Wait.RealSeconds(PlayedSeconds(clip, sound.Pitch));
            }
            else
            {
                while (loopedObj.IsAlive() && loopedObj.ActiveInHierarchy && source.IsAlive()) yield return null;
            }
            ended = true;
            _sources.Remove(source);
            SoundSources.Destroy(source);
        }
        finally
        {
            // Stopped early with the other routines (a soundtrack starting): the sound plays out and its source goes then.
            if (!ended && source.IsAlive()) _orphans.Add(source);
        }
    }

    /// <summary>Every fadable effect still sounding fades to silence over 0.2 seconds.</summary>
    public void FadeAllFadables()
    {
        while (_fadeOutQueue.Count > 0)
        {
            var source = _fadeOutQueue.Dequeue();
            if (source.IsAlive()) owner.StartRoutine(CoFadeOutSingleShot(source, FadableFadeSeconds));
        }
    }

    /// <summary>Sets the volume of every live effect source.</summary>
    public void SetVolume(float volume)
    {
        foreach (var source in _sources)
            if (source.IsAlive()) source.Volume = volume;
    }

    /// <summary>Stops and destroys every live effect source.</summary>
    public void StopAll()
    {
        foreach (var source in _sources) SoundSources.Destroy(source);
        _sources.Clear();
        _fadeOutQueue.Clear();
    }

    /// <summary>Destroys the effect sources whose routine was stopped, once they have fallen silent.</summary>
    public void CollectOrphans()
    {
        for (var i = _orphans.Count - 1; i >= 0; i--)
        {
            var source = _orphans[i];
            if (source.IsAlive() && (source.IsPlaying || source.IsPaused)) continue;
            _orphans.RemoveAt(i);
            _sources.Remove(source);
            SoundSources.Destroy(source);
        }
    }

    /// <summary>How long a clip sounds at a pitch: faster playback ends sooner, slower playback later.</summary>
    private static float PlayedSeconds(AudioClip clip, float pitch)
    {
        var speed = Math.Abs(pitch);
        return speed > 0.01f ? (float)(clip.Length / speed) : (float)clip.Length;
    }

    /// <summary>Fades one source to silence; a source destroyed meanwhile ends the fade.</summary>
    private IEnumerator CoFadeOutSingleShot(AudioSource source, float fadeTime)
    {
        var start = source.Volume;
        var elapsed = 0f;
        while (elapsed < fadeTime)
        {
            if (!source.IsAlive()) yield break;
            source.Volume = start + (0f - start) * (elapsed / fadeTime);
            yield return null;
            elapsed += owner.World.Clock.UnscaledDeltaTime;
        }
        if (source.IsAlive()) source.Volume = 0f;
    }
}
