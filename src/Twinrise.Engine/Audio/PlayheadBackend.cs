namespace Twinrise.Engine.Audio;

/// <summary>One voice of a <see cref="PlayheadBackend{TVoice}"/>: its clip, its settings and the engine's playhead.</summary>
public class PlayheadVoice(long id, AudioClip clip, VoiceSettings settings)
{
    public long Id { get; } = id;
    public AudioClip Clip { get; } = clip;
    public VoicePlayhead Playhead;
    public VoiceSettings Settings = settings;

    /// <summary>The voice this one waits for, 0 when it is not waiting (see <see cref="IAudioBackend.StartAfter"/>).</summary>
    public long Follows;
}

/// <summary>
/// The voice bookkeeping every backend shares: voices by id in the order they started, each following the
/// engine's playhead rules for its time, pause, loop and end, so "is it playing" reads the same on every
/// backend. A backend adds what it does with the sound (nothing, or mixing it for a device).
/// </summary>
public abstract class PlayheadBackend<TVoice> : IAudioBackend where TVoice : PlayheadVoice
{
    private readonly Dictionary<long, TVoice> _voices = [];
    private readonly List<TVoice> _ordered = [];
    private long _nextId;

    public abstract bool HasDevice { get; }

    /// <summary>Voices started and not yet stopped (finished ones included, until stopped).</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>The voices in the order they started.</summary>
    protected IReadOnlyList<TVoice> Voices => _ordered;

    public virtual void Prepare(AudioClip clip) { }

    public abstract void Release(AudioClip clip);

    /// <summary>Makes the backend's own voice record; the playhead is set up by the caller.</summary>
    protected abstract TVoice CreateVoice(long id, AudioClip clip, in VoiceSettings settings, double startTime);

    /// <summary>Called when a new voice was queued behind another one.</summary>
    protected virtual void OnFollow(TVoice voice, TVoice previous) { }

    /// <summary>Called after a voice was stopped and forgotten.</summary>
    protected virtual void OnRemoved(TVoice voice) { }

    /// <summary>Called after a voice's playhead moved to a new time.</summary>
    protected virtual void OnSeek(TVoice voice, double time) { }

    public VoiceId Start(AudioClip clip, in VoiceSettings settings, double startTime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = CreateVoice(++_nextId, clip, settings, startTime);
        voice.Playhead = new VoicePlayhead(clip.Length, startTime, settings.Pitch) { Loop = settings.Loop };
        _voices[voice.Id] = voice;
        _ordered.Add(voice);
        return new VoiceId(voice.Id);
    }

    public VoiceId StartAfter(VoiceId previous, AudioClip clip, in VoiceSettings settings)
    {
        var id = Start(clip, settings, 0);
        if (_voices.TryGetValue(previous.Value, out var before) && !before.Playhead.IsFinished)
        {
            var voice = _voices[id.Value];
            voice.Follows = previous.Value;
            OnFollow(voice, before);
        }
        return id;
    }

    public void Stop(VoiceId voice) => Remove(voice.Value);

    public void SetPaused(VoiceId voice, bool paused)
    {
        if (_voices.TryGetValue(voice.Value, out var v)) v.Playhead.IsPaused = paused;
    }

    public void Apply(VoiceId voice, in VoiceSettings settings)
    {
        if (!_voices.TryGetValue(voice.Value, out var v)) return;
        v.Settings = settings;
        v.Playhead.Pitch = settings.Pitch;
        v.Playhead.Loop = settings.Loop;
    }

    public void Seek(VoiceId voice, double time)
    {
        if (!_voices.TryGetValue(voice.Value, out var v)) return;
        v.Playhead.Seek(time);
        OnSeek(v, time);
    }

    public VoiceState GetState(VoiceId voice) =>
        _voices.TryGetValue(voice.Value, out var v)
            ? new VoiceState(v.Playhead.Time, v.Playhead.IsFinished, v.Playhead.IsPaused)
            : new VoiceState(0, true, false);

    /// <summary>The settings last applied to a voice (what a device would hear), for tests.</summary>
    public VoiceSettings? GetSettings(VoiceId voice) => _voices.TryGetValue(voice.Value, out var v) ? v.Settings : null;

    public void Update(float realDeltaSeconds)
    {
        // A follower starts later than the voice it waits for, so that one has already moved in this pass.
        foreach (var voice in _ordered)
        {
            if (voice.Follows == 0)
            {
                voice.Playhead.Advance(realDeltaSeconds);
                continue;
            }
            if (_voices.TryGetValue(voice.Follows, out var before) && !before.Playhead.IsFinished) continue;
            var leftover = before is null ? 0 : Math.Min(realDeltaSeconds, before.Playhead.Overshoot);
            voice.Follows = 0;
            voice.Playhead.Advance(leftover);
        }
    }

    /// <summary>The voice of an id, when it is still there.</summary>
    protected bool TryGetVoice(long id, out TVoice voice) => _voices.TryGetValue(id, out voice!);

    protected void Remove(long id)
    {
        if (!_voices.Remove(id, out var removed)) return;
        _ordered.Remove(removed);
        OnRemoved(removed);
    }

    public virtual void Dispose()
    {
        _voices.Clear();
        _ordered.Clear();
    }
}
