/*
 * Keeps the voices of clips that a source plays once over its main sound. PlayOneShot starts a
 * backend voice and lists it; the other methods walk that list to pass on settings and pauses or
 * to stop voices. An entry leaves the list only after its voice was stopped.
 */
using Twinrise.Engine.Diagnostics;

namespace Twinrise.Engine.Audio;

public sealed partial class AudioSource
{
    private readonly List<OneShot> _oneShots = [];

    /// <summary>
    /// Scale is kept, already clamped to 0 to 1, so ApplyOneShots can rebuild the settings with it.
    /// </summary>
    private readonly record struct OneShot(VoiceId Voice, AudioClip Clip, float Scale);

    private bool HasOneShots => _oneShots.Count > 0;

    private int OneShotCount => _oneShots.Count;

    /// <summary>Plays a clip once over whatever the source plays, with the source's settings, never looping.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay(nameof(PlayOneShot))) return;
        var scale = Clamp(volumeScale, 0f, 1f);
        // At negative pitch the clip plays backwards, so a 2 s clip starts at 2 instead of 0.
        var start = _pitch < 0 ? clip.Length : 0;
        var voice = System.Backend.Start(clip, Settings(scale, loop: false), start);
        if (_state == SourceState.Paused)
        {
            // A one-shot on a paused source waits with it.
            System.Backend.SetPaused(voice, true);
            DebugLog.Log($"<i><b>(AudioSource)</b></i> One-shot on paused source '{Name}' waits for UnPause.");
        }
        _oneShots.Add(new OneShot(voice, clip, scale));
        StartSequence = System.Activate(this);
    }

    private void ApplyOneShots()
    {
        foreach (var shot in _oneShots) _system!.Backend.Apply(shot.Voice, Settings(shot.Scale, loop: false));
    }

    private void PauseOneShots(bool paused)
    {
        foreach (var shot in _oneShots) System.Backend.SetPaused(shot.Voice, paused);
    }

    private void CollectFinishedOneShots()
    {
        // Runs from the end because RemoveAt shifts later entries down: removing index 1 of 3
        // moves only the entry already checked.
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!System.Backend.GetState(_oneShots[i].Voice).IsFinished) continue;
            System.Backend.Stop(_oneShots[i].Voice);
            _oneShots.RemoveAt(i);
        }
    }

    private void StopOneShotsOf(AudioClip clip)
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            // Compares references, so a different clip object with equal samples plays on.
            if (_oneShots[i].Clip != clip) continue;
            System.Backend.Stop(_oneShots[i].Voice);
            _oneShots.RemoveAt(i);
        }
    }

    private void StopOneShots()
    {
        if (_oneShots.Count == 0) return;
        foreach (var shot in _oneShots) System.Backend.Stop(shot.Voice);
        _oneShots.Clear();
    }
}
