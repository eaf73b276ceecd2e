using Twinrise.Engine.Audio;

namespace Twinrise.Desktop.Audio;

/// <summary>
/// The voices of a device backend and their mix: every voice keeps the engine's playhead rules for its state (so
/// "is it playing" reads exactly as on the silent backend) and a read position in its clip for the sound itself,
/// resampled by pitch with linear interpolation, panned with equal power and summed into stereo. A silent voice
/// still moves through its clip, so layers of music that fade in later stay in time with the others, and a voice
/// queued behind another starts at the very sample where that one ends.
/// </summary>
public sealed class SoftwareMixer : PlayheadBackend<SoftwareMixer.MixVoiceState>
{
    private readonly List<MixVoiceState> _draining = [];
    private long _pass;

    public override bool HasDevice => true;

    public override void Release(AudioClip clip)
    {
        for (var i = Voices.Count - 1; i >= 0; i--)
        {
            if (Voices[i].Clip != clip) continue;
            Voices[i].Released = true;
            Remove(Voices[i].Id);
        }
        for (var i = _draining.Count - 1; i >= 0; i--)
        {
            if (_draining[i].Clip != clip) continue;
            _draining[i].Removed = true;
            _draining.RemoveAt(i);
        }
    }

    protected override MixVoiceState CreateVoice(long id, AudioClip clip, in VoiceSettings settings, double startTime) =>
        new(id, clip, settings) { Cursor = Math.Clamp(startTime, 0, clip.Length) * clip.SampleRate };

    protected override void OnFollow(MixVoiceState voice, MixVoiceState previous) => voice.WaitsFor = previous;

    // The engine forgets a voice once its time says it has ended, which can be a little before the mix has
    // reached its last sample; such a voice is mixed on to its end, so no sound loses its tail.
    protected override void OnRemoved(MixVoiceState voice)
    {
        if (voice.Playhead.IsFinished && !voice.Ended && !voice.Settings.Loop && !voice.Released) _draining.Add(voice);
        else voice.Removed = true;
    }

    protected override void OnSeek(MixVoiceState voice, double time)
    {
        voice.Cursor = Math.Clamp(time, 0, voice.Clip.Length) * voice.Clip.SampleRate;
        voice.Ended = false;
    }

    /// <summary>Adds every sounding voice into <paramref name="stereo"/> (interleaved left, right) at the given rate.</summary>
    public void Mix(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        _pass++;
        var voices = Voices;
        for (var v = 0; v < voices.Count; v++)
        {
            var voice = voices[v];
            if (voice.MixedInPass == _pass) continue;
            if (voice.WaitsFor is { } before)
            {
                if (!before.Removed && !before.Ended) continue;
                voice.WaitsFor = null;
            }
            MixFrom(voice, stereo, 0, sampleRate);
        }
        for (var d = _draining.Count - 1; d >= 0; d--)
        {
            var voice = _draining[d];
            if (voice.MixedInPass != _pass) MixFrom(voice, stereo, 0, sampleRate);
            if (!voice.Ended) continue;
            voice.Removed = true;
            _draining.RemoveAt(d);
        }
    }

    /// <summary>Converts a float mix to 16-bit samples, clipping what is too loud.</summary>
    public static void ToPcm16(ReadOnlySpan<float> mix, Span<short> pcm)
    {
        for (var i = 0; i < mix.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(mix[i] * short.MaxValue), short.MinValue, short.MaxValue);
    }

    private void MixFrom(MixVoiceState voice, Span<float> stereo, int offset, int sampleRate)
    {
        voice.MixedInPass = _pass;
        if (voice.Playhead.IsPaused || voice.Ended || voice.Settings.Pitch == 0f) return;
        var endedAt = MixVoice(voice, stereo, offset, sampleRate);
        if (endedAt < 0) return;
        var voices = Voices;
        for (var v = 0; v < voices.Count; v++)
        {
            var follower = voices[v];
            if (follower.WaitsFor != voice) continue;
            follower.WaitsFor = null;
            MixFrom(follower, stereo, endedAt, sampleRate);
        }
    }

    /// <summary>Mixes a voice from an offset into the buffer; returns where it ended, or -1 while it goes on.</summary>
    private static int MixVoice(MixVoiceState voice, Span<float> stereo, int offset, int sampleRate)
    {
        var clip = voice.Clip;
        var samples = clip.Samples;
        var frames = clip.FrameCount;
        if (frames == 0) { voice.Ended = true; return offset; }
        var settings = voice.Settings;
        var step = (double)clip.SampleRate / sampleRate * settings.Pitch;
        var pan = Math.Clamp(settings.StereoPan, -1f, 1f);
        var angle = (pan + 1f) * MathF.PI / 4f;
        var left = MathF.Cos(angle) * MathF.Sqrt(2f) * settings.Volume;
        var right = MathF.Sin(angle) * MathF.Sqrt(2f) * settings.Volume;
        var cursor = voice.Cursor;
        var silent = settings.Volume <= 0f;

        for (var i = offset; i < stereo.Length; i += 2)
        {
            if (cursor >= frames || cursor < 0)
            {
                if (!settings.Loop)
                {
                    voice.Ended = true;
                    voice.Cursor = cursor;
                    return i;
                }
                cursor %= frames;
                if (cursor < 0) cursor += frames;
            }
            if (!silent)
            {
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
            }
            cursor += step;
        }
        // A voice that reaches its end exactly with the buffer ends here too.
        if (!settings.Loop && (cursor >= frames || cursor < 0))
        {
            voice.Ended = true;
            voice.Cursor = cursor;
            return stereo.Length;
        }
        voice.Cursor = cursor;
        return -1;
    }

    private static float Lerp(short a, short b, float t) => (a + (b - a) * t) / 32768f;

    /// <summary>A voice with its read position in the clip.</summary>
    public sealed class MixVoiceState(long id, AudioClip clip, VoiceSettings settings) : PlayheadVoice(id, clip, settings)
    {
        public double Cursor;
        public bool Ended;
        public bool Removed;
        public bool Released;
        public MixVoiceState? WaitsFor;
        public long MixedInPass;
    }
}
