using System.Collections;
using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Game.Data;

namespace Twinrise.Game.Audio;

public sealed partial class SoundManager
{
    public const float FadableFadeSeconds = 0.2f;

    /// <summary>Plays one effect on a source of its own and destroys the source when the sound is over.</summary>
    private IEnumerator CoPlay(ScriptableSound? sound, bool addToFadeQueue, GameObject? loopedObj)
    {
        if (sound is null) yield break;
        var reference = sound.SoundSourceRef;
        if (reference.IsSet && !_soundsDatabase.ContainsKey(reference))
        {
            var handle = StartLoad(reference);
            if (handle is not null)
            {
                while (!handle.IsDone) yield return null;
                // Clips loaded for an effect stay for the whole run.
                if (!_soundsDatabase.TryAdd(reference, handle)) handle.Release();
            }
        }

        yield return WaitWhileLoading(reference);

        var source = GameObject.AddComponent<AudioSource>();
        _sfxAudioSources.Add(source);
        var clip = CachedClip(reference);
        if (clip is null)
        {
            // Nothing to hear: the source goes at once instead of staying among the live effects for good.
            _sfxAudioSources.Remove(source);
            DestroySource(source);
            yield break;
        }

        Configure(source, sound, clip);
        source.Volume = sfxVolume;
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
            _sfxAudioSources.Remove(source);
            DestroySource(source);
        }
        finally
        {
            // Stopped early with the other routines (a soundtrack starting): the sound plays out and its source goes then.
            if (!ended && source.IsAlive()) _orphanedSources.Add(source);
        }
    }

    /// <summary>Destroys the effect sources whose routine was stopped, once they have fallen silent.</summary>
    private void CollectOrphanedSources()
    {
        for (var i = _orphanedSources.Count - 1; i >= 0; i--)
        {
            var source = _orphanedSources[i];
            if (source.IsAlive() && (source.IsPlaying || source.IsPaused)) continue;
            _orphanedSources.RemoveAt(i);
            _sfxAudioSources.Remove(source);
            DestroySource(source);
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
            elapsed += World.Clock.UnscaledDeltaTime;
        }
        if (source.IsAlive()) source.Volume = 0f;
    }
}
