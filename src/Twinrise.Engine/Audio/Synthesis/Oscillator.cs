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
            Waveform.Sine => SineTable.At(_phase),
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

/// <summary>One cycle of a sine in a table, read with linear interpolation: far quicker than computing it, and as clean.</summary>
internal static class SineTable
{
    private const int Size = 4096;
    private static readonly double[] Values = Build();

    private static double[] Build()
    {
        var values = new double[Size + 1];
        for (var i = 0; i <= Size; i++) values[i] = Math.Sin(2 * Math.PI * i / Size);
        return values;
    }

    /// <summary>sin(2π × phase) for a phase from 0 to 1.</summary>
    public static double At(double phase)
    {
        var position = phase * Size;
        var index = (int)position;
        if ((uint)index >= Size) index = index < 0 ? 0 : Size - 1;
        var fraction = position - index;
        return Values[index] + (Values[index + 1] - Values[index]) * fraction;
    }
}

/// <summary>A one-pole low- or high-pass filter whose cutoff can change every sample.</summary>
internal struct OnePoleFilter(FilterKind kind)
{
    private double _low;

    public double Process(double input, double cutoff, double sampleRate) => Process(input, Coefficient(cutoff, sampleRate));

    /// <summary>The smoothing factor of a cutoff; worth keeping while the cutoff stays put.</summary>
    public static double Coefficient(double cutoff, double sampleRate) => 1 - Math.Exp(-2 * Math.PI * Math.Min(cutoff, sampleRate * 0.49) / sampleRate);

    public double Process(double input, double coefficient)
    {
        _low += coefficient * (input - _low);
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
