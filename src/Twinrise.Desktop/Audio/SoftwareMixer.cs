using Twinrise.Engine.Audio;

namespace Twinrise.Desktop.Audio;

/// <summary>
/// The voices of a device backend and their mix: every voice keeps the engine's playhead rules for its state (so
/// "is it playing" reads exactly as on the silent backend) and a read position in its clip for the sound itself,
/// resampled by pitch with linear interpolation, panned with equal power and summed into stereo.
/// </summary>
public sealed class SoftwareMixer : IAudioBackend
{
    private readonly Dictionary<long, Voice> _voices = [];
    private readonly List<Voice> _ordered = [];
    private long _nextId;

    public bool HasDevice => true;

    public int VoiceCount => _voices.Count;

    public void Prepare(AudioClip clip) { }

    public void Release(AudioClip clip)
    {
        for (var i = _ordered.Count - 1; i >= 0; i--)
            if (_ordered[i].Clip == clip) Remove(_ordered[i].Id);
    }

    public VoiceId Start(AudioClip clip, in VoiceSettings settings, double startTime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new Voice(++_nextId, clip, settings)
        {
            Playhead = new VoicePlayhead(clip.Length, startTime, settings.Pitch) { Loop = settings.Loop },
            Cursor = Math.Clamp(startTime, 0, clip.Length) * clip.SampleRate,
        };
        _voices[voice.Id] = voice;
        _ordered.Add(voice);
        return new VoiceId(voice.Id);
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
        v.Cursor = Math.Clamp(time, 0, v.Clip.Length) * v.Clip.SampleRate;
        v.Ended = false;
    }

    public VoiceState GetState(VoiceId voice) =>
        _voices.TryGetValue(voice.Value, out var v)
            ? new VoiceState(v.Playhead.Time, v.Playhead.IsFinished, v.Playhead.IsPaused)
            : new VoiceState(0, true, false);

    public void Update(float realDeltaSeconds)
    {
        foreach (var voice in _ordered) voice.Playhead.Advance(realDeltaSeconds);
    }

    /// <summary>Adds every sounding voice into <paramref name="stereo"/> (interleaved left, right) at the given rate.</summary>
    public void Mix(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        foreach (var voice in _ordered)
        {
            if (voice.Playhead.IsPaused || voice.Ended || voice.Settings.Volume <= 0f || voice.Settings.Pitch == 0f) continue;
            MixVoice(voice, stereo, sampleRate);
        }
    }

    /// <summary>Converts a float mix to 16-bit samples, clipping what is too loud.</summary>
    public static void ToPcm16(ReadOnlySpan<float> mix, Span<short> pcm)
    {
        for (var i = 0; i < mix.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(mix[i] * short.MaxValue), short.MinValue, short.MaxValue);
    }

    private static void MixVoice(Voice voice, Span<float> stereo, int sampleRate)
    {
        var clip = voice.Clip;
        var samples = clip.Samples;
        var frames = clip.FrameCount;
        if (frames == 0) { voice.Ended = true; return; }
        var settings = voice.Settings;
        var step = (double)clip.SampleRate / sampleRate * settings.Pitch;
        var pan = Math.Clamp(settings.StereoPan, -1f, 1f);
        var angle = (pan + 1f) * MathF.PI / 4f;
        var left = MathF.Cos(angle) * MathF.Sqrt(2f) * settings.Volume;
        var right = MathF.Sin(angle) * MathF.Sqrt(2f) * settings.Volume;
        var cursor = voice.Cursor;

        for (var i = 0; i < stereo.Length; i += 2)
        {
            if (cursor >= frames || cursor < 0)
            {
                if (!settings.Loop) { voice.Ended = true; break; }
                cursor %= frames;
                if (cursor < 0) cursor += frames;
            }
            var index = (int)cursor;
            var fraction = (float)(cursor - index);
            var next = index + 1 < frames ? index + 1 : settings.Loop ? 0 : index;
            float l, r;
            if (clip.Channels == 1)
            {
                l = r = Lerp(samples[index], samples[next], fraction);
            }
            else
            {
                l = Lerp(samples[2 * index], samples[2 * next], fraction);
                r = Lerp(samples[2 * index + 1], samples[2 * next + 1], fraction);
            }
            stereo[i] += l * left;
            stereo[i + 1] += r * right;
            cursor += step;
        }
        voice.Cursor = cursor;
    }

    private static float Lerp(short a, short b, float t) => (a + (b - a) * t) / 32768f;

    private void Remove(long id)
    {
        if (_voices.Remove(id, out var removed)) _ordered.Remove(removed);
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
        public double Cursor;
        public bool Ended;
    }
}
