namespace Twinrise.Engine.Audio;

/// <summary>
/// A backend without a device: voices keep their time and end exactly as they would on a sound card,
/// and nothing is heard. Tests use it, and so does the game on a machine with no sound device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<long, Voice> _voices = [];
    private readonly List<Voice> _ordered = [];
    private long _nextId;

    public bool HasDevice => false;

    /// <summary>Voices started and not yet stopped (finished ones included, until stopped).</summary>
    public int VoiceCount => _voices.Count;

    public void Prepare(AudioClip clip) { }

    public void Release(AudioClip clip)
    {
        foreach (var voice in _ordered)
            if (voice.Clip == clip)
                throw new InvalidOperationException($"{clip} was released while voice {voice.Id} still plays it.");
    }

    public VoiceId Start(AudioClip clip, in VoiceSettings settings, double startTime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new Voice(++_nextId, clip, settings)
        {
            Playhead = new VoicePlayhead(clip.Length, startTime, settings.Pitch) { Loop = settings.Loop },
        };
        _voices[voice.Id] = voice;
        _ordered.Add(voice);
        return new VoiceId(voice.Id);
    }

    public void Stop(VoiceId voice)
    {
        if (_voices.Remove(voice.Value, out var removed)) _ordered.Remove(removed);
    }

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
        if (_voices.TryGetValue(voice.Value, out var v)) v.Playhead.Seek(time);
    }

    public VoiceState GetState(VoiceId voice) =>
        _voices.TryGetValue(voice.Value, out var v)
            ? new VoiceState(v.Playhead.Time, v.Playhead.IsFinished, v.Playhead.IsPaused)
            : new VoiceState(0, true, false);

    /// <summary>The settings last applied to a voice (what a device would hear), for tests.</summary>
    public VoiceSettings? GetSettings(VoiceId voice) => _voices.TryGetValue(voice.Value, out var v) ? v.Settings : null;

    public void Update(float realDeltaSeconds)
    {
        foreach (var voice in _ordered) voice.Playhead.Advance(realDeltaSeconds);
    }

    public void Dispose()
    {
        _voices.Clear();
        _ordered.Clear();
    }

    private sealed class Voice(long id, AudioClip clip, VoiceSettings settings)
    {
        public readonly long Id = id;
        public readonly AudioClip Clip = clip;
        public VoicePlayhead Playhead;
        public VoiceSettings Settings = settings;
    }
}
