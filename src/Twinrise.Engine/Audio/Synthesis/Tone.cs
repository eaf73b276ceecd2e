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
    public static void Render(MixBuffer buffer, in Tone tone, long startFrame)
    {
        var rate = (double)buffer.SampleRate;
        var envelope = new Envelope(tone.Envelope, tone.Gate);
        var frames = (long)Math.Ceiling(envelope.Length * rate);
        var main = new Oscillator(tone.Wave, tone.Duty, tone.Seed);
        var detuned = new Oscillator(tone.Wave, tone.Duty, tone.Seed * 7919u + 1);
        var detuneRatio = Math.Pow(2, tone.Detune / 1200);
        var filter = tone.Filter is null ? default : new OnePoleFilter(tone.Filter.Type);
        var cutoffEnd = tone.Filter?.CutoffEnd ?? tone.Filter?.Cutoff ?? 0;
        var gains = MixBuffer.PanGains(tone.Pan);
        for (long n = 0; n < frames; n++)
        {
            var t = n / rate;
            var level = envelope.Level(t);
            var frequency = Frequency(tone, t);
            var value = main.Next(frequency, rate);
            if (tone.Detune != 0) value = 0.5 * (value + detuned.Next(frequency * detuneRatio, rate));
            if (tone.Filter is { } f)
            {
                var cutoff = Blend(f.Cutoff, cutoffEnd, Math.Min(1, t / Math.Max(envelope.Length, 1e-9)), SweepCurve.Exponential);
                value = filter.Process(value, cutoff, rate);
            }
            buffer.Add(startFrame + n, value * level * tone.Volume, gains);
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
