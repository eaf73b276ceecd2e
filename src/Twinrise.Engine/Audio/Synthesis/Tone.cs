namespace Twinrise.Engine.Audio.Synthesis;

/// <summary>Everything needed to render one tone: a sound-effect layer or one note of a track.</summary>
internal readonly record struct Tone(
    Waveform Wave,
    double Duty,
    double Detune,
    double FrequencyStart,
    double FrequencyEnd,
    double SweepTime,
    SweepCurve Sweep,
    double[]? Steps,
    double StepTime,
    double Gate,
    double Volume,
    double Pan,
    EnvelopeDescription Envelope,
    VibratoDescription? Vibrato,
    FilterDescription? Filter,
    uint Seed)
{
    public double Length => new Envelope(Envelope, Gate).Length;
}

/// <summary>Renders tones into a mix buffer, sample by sample.</summary>
internal static class ToneRenderer
{
    /// <summary>Samples between two updates of a moving filter cutoff: far below hearing, far fewer exponentials.</summary>
    private const int CutoffStep = 16;

    /// <summary>Samples between two updates of a vibrato's or an arpeggio's pitch.</summary>
    private const int PitchStep = 8;

    /// <summary>A tone on its own, from its first sample to the end of its release.</summary>
    public static float[] RenderAlone(in Tone tone, int channels, int sampleRate)
    {
        var frames = (int)Math.Ceiling(new Envelope(tone.Envelope, tone.Gate).Length * sampleRate);
        var buffer = new MixBuffer(frames, channels, sampleRate, wrap: false);
        Render(buffer, tone, 0);
        return buffer.Samples.ToArray();
    }

    public static void Render(MixBuffer buffer, in Tone tone, long startFrame)
    {
        var rate = (double)buffer.SampleRate;
        var envelope = new Envelope(tone.Envelope, tone.Gate);
        var frames = (long)Math.Ceiling(envelope.Length * rate);
        var main = new Oscillator(tone.Wave, tone.Duty, tone.Seed);
        var detuned = new Oscillator(tone.Wave, tone.Duty, tone.Seed * 7919u + 1);
        var detuneRatio = Math.Pow(2, tone.Detune / 1200);
        var filter = tone.Filter is null ? default : new OnePoleFilter(tone.Filter.Type);
        var cutoffStart = tone.Filter?.Cutoff ?? 0;
        var cutoffEnd = tone.Filter?.CutoffEnd ?? cutoffStart;
        var coefficient = tone.Filter is null ? 0 : OnePoleFilter.Coefficient(cutoffStart, rate);
        var gains = MixBuffer.PanGains(tone.Pan);
        // Most notes hold one pitch once their sweep (a drum's drop) is over; then it is worked out once.
        var pitchMoves = tone.Steps is { Length: > 0 } || tone.Vibrato is not null;
        var sweepFrames = tone.FrequencyStart == tone.FrequencyEnd ? 0 : (long)Math.Ceiling(Math.Max(tone.SweepTime, 0) * rate);
        var steadyFrequency = Frequency(tone, double.MaxValue / 4);
        var length = Math.Max(envelope.Length, 1e-9);
        var frequency = steadyFrequency;
        var samples = buffer.Samples;
        var stereo = buffer.Channels == 2;
        var left = (float)gains.Left;
        var right = (float)gains.Right;
        var bufferFrames = buffer.FrameCount;
        if (!buffer.Wrap) frames = Math.Min(frames, bufferFrames - startFrame);
        for (long n = 0; n < frames; n++)
        {
            var t = n / rate;
            var level = envelope.Level(t);
            // A vibrato or an arpeggio moves slowly against the sample rate: its pitch is updated every few samples.
            if (n < sweepFrames || pitchMoves && n % PitchStep == 0) frequency = Frequency(tone, t);
            else if (n == sweepFrames && !pitchMoves) frequency = steadyFrequency;
            var value = main.Next(frequency, rate);
            if (tone.Detune != 0) value = 0.5 * (value + detuned.Next(frequency * detuneRatio, rate));
            if (tone.Filter is not null)
            {
                if (cutoffEnd != cutoffStart && n % CutoffStep == 0)
                    coefficient = OnePoleFilter.Coefficient(Blend(cutoffStart, cutoffEnd, Math.Min(1, t / length), SweepCurve.Exponential), rate);
                value = filter.Process(value, coefficient);
            }
            // Written straight into the buffer; a looping piece wraps what rings past its end to its start.
            var frame = startFrame + n;
            if (frame < 0) continue;
            if (frame >= bufferFrames)
            {
                if (bufferFrames == 0) break;
                frame %= bufferFrames;
            }
            var sample = (float)(value * level * tone.Volume);
            if (stereo)
            {
                samples[(int)frame * 2] += sample * left;
                samples[(int)frame * 2 + 1] += sample * right;
            }
            else
            {
                samples[(int)frame] += sample;
            }
        }
    }

    private static double Frequency(in Tone tone, double t)
    {
        var progress = tone.SweepTime > 0 ? Math.Min(1, t / tone.SweepTime) : 1;
        var frequency = Blend(tone.FrequencyStart, tone.FrequencyEnd, progress, tone.Sweep);
        if (tone.Steps is { Length: > 0 } steps)
        {
            var index = Math.Min(steps.Length - 1, (int)(t / Math.Max(tone.StepTime, 1e-6)));
            frequency *= Math.Pow(2, steps[index] / 12);
        }
        if (tone.Vibrato is { } v)
        {
            var depth = v.FadeOut > 0 ? v.Depth * Math.Max(0, 1 - t / v.FadeOut) : v.Depth;
            frequency *= Math.Pow(2, depth * Math.Sin(2 * Math.PI * v.Rate * t) / 12);
        }
        return frequency;
    }

    private static double Blend(double from, double to, double progress, SweepCurve curve) =>
        from == to ? from
        : curve == SweepCurve.Linear || from <= 0 || to <= 0
            ? from + (to - from) * progress
            : from * Math.Pow(to / from, progress);
}
