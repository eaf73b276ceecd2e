namespace Twinrise.Engine.Audio.Synthesis;

/// <summary>
/// One oscillator with its own phase. Noise is sample-and-hold: a new random value every period, so
/// noise at a low frequency rumbles and at a high one hisses. The random sequence comes from a seed,
/// so a sound renders to the same samples every time.
/// </summary>
internal struct Oscillator(Waveform wave, double duty, uint seed)
{
    private double _phase;
    private uint _noiseState = seed == 0 ? 0x9E3779B9u : seed;
    private double _noiseValue;

    public double Next(double frequency, double sampleRate)
    {
        var step = frequency / sampleRate;
        var value = wave switch
        {
            Waveform.Sine => Math.Sin(2 * Math.PI * _phase),
            Waveform.Square => _phase < duty ? 1.0 : -1.0,
            Waveform.Triangle => 4 * Math.Abs(_phase - 0.5) - 1,
            Waveform.Saw => 2 * _phase - 1,
            _ => _noiseValue,
        };
        _phase += step;
        if (_phase >= 1 || wave == Waveform.Noise && step >= 0.5)
        {
            _phase -= Math.Floor(_phase);
            if (wave == Waveform.Noise) _noiseValue = NextNoise();
        }
        return value;
    }

    private double NextNoise()
    {
        // xorshift32: fast, and the same on every machine.
        var x = _noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noiseState = x;
        return x / (double)uint.MaxValue * 2 - 1;
    }
}

/// <summary>A one-pole low- or high-pass filter whose cutoff can change every sample.</summary>
internal struct OnePoleFilter(FilterKind kind)
{
    private double _low;

    public double Process(double input, double cutoff, double sampleRate)
    {
        var a = 1 - Math.Exp(-2 * Math.PI * Math.Min(cutoff, sampleRate * 0.49) / sampleRate);
        _low += a * (input - _low);
        return kind == FilterKind.Lowpass ? _low : input - _low;
    }
}

/// <summary>Attack, decay, sustain and release over a key held for a gate time.</summary>
internal readonly struct Envelope(EnvelopeDescription d, double gate)
{
    private const double MinimumRamp = 0.001;

    private readonly double _attack = Math.Max(d.Attack, MinimumRamp);
    private readonly double _decay = Math.Max(d.Decay, 0);
    private readonly double _sustain = Math.Clamp(d.Sustain, 0, 1);
    private readonly double _release = Math.Max(d.Release, MinimumRamp);

    /// <summary>Seconds from key down until the sound has died away.</summary>
    public double Length => gate + _release;

    public double Level(double t)
    {
        if (t < gate) return Held(t);
        var x = (t - gate) / _release;
        if (x >= 1) return 0;
        var fall = 1 - x;
        return Held(gate) * fall * fall;
    }

    private double Held(double t)
    {
        if (t < _attack) return t / _attack;
        if (t < _attack + _decay) return 1 - (1 - _sustain) * (t - _attack) / _decay;
        return _sustain;
    }
}
