namespace Twinrise.Engine.Audio.Synthesis;

/// <summary>
/// The float mix of a sound being rendered. A looping buffer wraps writes past its end to its start, so
/// a note that rings over the loop point is heard at the beginning of the next pass.
/// </summary>
internal sealed class MixBuffer
{
    private readonly float[] _samples;

    public MixBuffer(int frames, int channels, int sampleRate, bool wrap)
    {
        FrameCount = frames;
        Channels = channels;
        SampleRate = sampleRate;
        Wrap = wrap;
        _samples = new float[frames * channels];
    }

    public int FrameCount { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public bool Wrap { get; }

    public Span<float> Samples => _samples;

    /// <summary>Equal-power gains of the left and right channel for a pan from -1 to 1.</summary>
    public static (double Left, double Right) PanGains(double pan)
    {
        var angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return (Math.Cos(angle), Math.Sin(angle));
    }

    /// <summary>Adds a sample at a frame; a stereo buffer takes it with the given channel gains.</summary>
    public void Add(long frame, double value, (double Left, double Right) gains)
    {
        if (frame < 0) return;
        if (frame >= FrameCount)
        {
            if (!Wrap || FrameCount == 0) return;
            frame %= FrameCount;
        }
        if (Channels == 1)
        {
            _samples[frame] += (float)value;
            return;
        }
        _samples[frame * 2] += (float)(value * gains.Left);
        _samples[frame * 2 + 1] += (float)(value * gains.Right);
    }

    /// <summary>Adds rendered samples (in this buffer's channel layout) from a frame on; a looping buffer wraps them.</summary>
    public void AddAt(long frame, float[] samples, float gain = 1f)
    {
        var channels = Channels;
        var frames = samples.Length / channels;
        if (frame < 0 || FrameCount == 0) return;
        var first = (int)Math.Min(frames, Math.Max(0, FrameCount - frame));
        var target = _samples.AsSpan((int)Math.Min(frame, FrameCount) * channels, first * channels);
        var source = samples.AsSpan(0, first * channels);
        for (var i = 0; i < target.Length; i++) target[i] += source[i] * gain;
        if (!Wrap) return;
        // What rings past the end comes round to the start, as many times as it is longer than the buffer.
        for (var done = first; done < frames;)
        {
            var count = Math.Min(frames - done, FrameCount);
            var wrapped = _samples.AsSpan(0, count * channels);
            var from = samples.AsSpan(done * channels, count * channels);
            for (var i = 0; i < wrapped.Length; i++) wrapped[i] += from[i] * gain;
            done += count;
        }
    }

    public void MixInto(MixBuffer target, double gain)
    {
        var source = _samples;
        var destination = target._samples;
        for (var i = 0; i < destination.Length && i < source.Length; i++) destination[i] += (float)(source[i] * gain);
    }

    /// <summary>A short fade at the end, so a sound cut to an exact length does not click.</summary>
    public void FadeOutTail(double seconds)
    {
        var frames = Math.Min(FrameCount, (int)(seconds * SampleRate));
        for (var f = 0; f < frames; f++)
        {
            var gain = (float)f / frames;
            var frame = FrameCount - 1 - f;
            for (var c = 0; c < Channels; c++) _samples[frame * Channels + c] *= gain;
        }
    }

    /// <summary>Root mean square of all samples.</summary>
    public double Rms()
    {
        double sum = 0;
        foreach (var s in _samples) sum += (double)s * s;
        return _samples.Length == 0 ? 0 : Math.Sqrt(sum / _samples.Length);
    }

    /// <summary>One buffer holding the first and then the second.</summary>
    public static MixBuffer Concat(MixBuffer first, MixBuffer second)
    {
        var joined = new MixBuffer(first.FrameCount + second.FrameCount, first.Channels, first.SampleRate, wrap: false);
        first._samples.CopyTo(joined._samples, 0);
        second._samples.CopyTo(joined._samples, first._samples.Length);
        return joined;
    }

    /// <summary>Level above which the limiter starts to round peaks off.</summary>
    private const double LimiterKnee = 0.6;

    /// <summary>The limiter never lets a sample reach this level, so no clip is ever at full scale.</summary>
    public const double Ceiling = 0.89;

    /// <summary>
    /// Converts to 16-bit PCM with a gain. Up to a gain of 1 a mix that would clip is scaled down as a whole (not
    /// clipped), so loud chords keep their shape; a louder gain (a piece brought to its loudness) rounds off only the
    /// rare peaks above the limiter's knee, smoothly, below the ceiling.
    /// </summary>
    public AudioClip ToClip(string name, double gain)
    {
        gain = double.IsFinite(gain) ? Math.Max(0, gain) : 0;
        var peak = 0f;
        foreach (var s in _samples) peak = Math.Max(peak, Math.Abs(s));
        var limit = gain > 1 && peak * gain > LimiterKnee;
        if (!limit && peak * gain > Ceiling) gain = Ceiling / peak;
        var pcm = new short[_samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            var value = _samples[i] * gain;
            if (limit) value = Limit(value);
            pcm[i] = (short)Math.Round(Math.Clamp(value, -1, 1) * short.MaxValue);
        }
        return new AudioClip(name, pcm, Channels, SampleRate);
    }

    private static double Limit(double value)
    {
        var magnitude = Math.Abs(value);
        if (magnitude <= LimiterKnee) return value;
        var room = Ceiling - LimiterKnee;
        return Math.Sign(value) * (LimiterKnee + room * Math.Tanh((magnitude - LimiterKnee) / room));
    }
}
