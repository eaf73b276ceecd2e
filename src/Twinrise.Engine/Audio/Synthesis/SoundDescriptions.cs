using System.Text.Json.Serialization;

namespace Twinrise.Engine.Audio.Synthesis;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

public enum SweepCurve { Exponential, Linear }

public enum FilterKind { Lowpass, Highpass }

/// <summary>Attack, decay and release in seconds; sustain is a level from 0 to 1 held while the key is down.</summary>
public sealed class EnvelopeDescription
{
    public double Attack { get; init; } = 0.005;
    public double Decay { get; init; } = 0.05;
    public double Sustain { get; init; } = 0.7;
    public double Release { get; init; } = 0.05;
}

/// <summary>A periodic wobble of the pitch: <see cref="Depth"/> semitones at <see cref="Rate"/> Hz.</summary>
public sealed class VibratoDescription
{
    public double Rate { get; init; } = 6;
    public double Depth { get; init; } = 0.2;

    /// <summary>Seconds over which the depth fades out (0 keeps it constant).</summary>
    public double FadeOut { get; init; }
}

/// <summary>A one-pole filter; the cutoff may move to <see cref="CutoffEnd"/> over the sound.</summary>
public sealed class FilterDescription
{
    public FilterKind Type { get; init; } = FilterKind.Lowpass;
    public double Cutoff { get; init; } = 2000;
    public double? CutoffEnd { get; init; }
}

/// <summary>One voice of a sound effect.</summary>
public sealed class ToneLayerDescription
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Seconds from the start of the sound.</summary>
    public double Start { get; init; }

    /// <summary>Seconds the key is held; the release follows.</summary>
    public double Duration { get; init; } = 0.1;

    public double Frequency { get; init; } = 440;
    public double? FrequencyEnd { get; init; }
    public SweepCurve Sweep { get; init; } = SweepCurve.Exponential;

    /// <summary>Seconds the sweep takes; by default the layer's duration.</summary>
    public double? SweepTime { get; init; }

    /// <summary>Semitone steps played one after another (an arpeggio), each <see cref="StepTime"/> long.</summary>
    public double[]? Steps { get; init; }
    public double StepTime { get; init; } = 0.05;

    /// <summary>Share of the period a square wave is high.</summary>
    public double Duty { get; init; } = 0.5;

    /// <summary>Cents of a second, detuned oscillator mixed in; 0 for none.</summary>
    public double Detune { get; init; }

    public double Volume { get; init; } = 1;
    public double Pan { get; init; }
    public EnvelopeDescription Envelope { get; init; } = new();
    public VibratoDescription? Vibrato { get; init; }
    public FilterDescription? Filter { get; init; }
}

/// <summary>A sound effect: layers of tones mixed together.</summary>
public sealed class SfxDescription
{
    public string? Name { get; init; }
    public int SampleRate { get; init; } = AudioClip.DefaultSampleRate;
    public int Channels { get; init; } = 1;
    public double Volume { get; init; } = 0.8;

    /// <summary>Exact length in seconds; by default the end of the last layer's release.</summary>
    public double? Duration { get; init; }

    public int Seed { get; init; } = 1;
    public ToneLayerDescription[] Layers { get; init; } = [];
}

/// <summary>How an instrument sounds; every note of a track played on it uses these settings.</summary>
public sealed class InstrumentDescription
{
    public Waveform Wave { get; init; } = Waveform.Triangle;
    public double Duty { get; init; } = 0.5;
    public double Detune { get; init; }
    public double Volume { get; init; } = 0.5;
    public double Pan { get; init; }

    /// <summary>Octaves added to every note.</summary>
    public int Octave { get; init; }

    /// <summary>Share of a note's length that the key is held, 0 to 1.</summary>
    public double Gate { get; init; } = 0.9;

    /// <summary>Pitch of a hit ("x") in Hz, for percussion.</summary>
    public double Frequency { get; init; } = 440;

    /// <summary>Each note starts this many semitones higher and falls to its pitch in <see cref="PitchDropTime"/> (drums).</summary>
    public double PitchDrop { get; init; }
    public double PitchDropTime { get; init; } = 0.05;

    public EnvelopeDescription Envelope { get; init; } = new();
    public VibratoDescription? Vibrato { get; init; }
    public FilterDescription? Filter { get; init; }
}

/// <summary>One line of a piece: a note pattern played on an instrument, repeated to the piece's length.</summary>
public sealed class TrackDescription
{
    public string Instrument { get; init; } = "";
    public string Pattern { get; init; } = "";
    public double Volume { get; init; } = 1;
    public int Transpose { get; init; }

    /// <summary>Share of the track sent to the piece's echo, 0 to 1.</summary>
    public double Echo { get; init; }

    /// <summary>What the track plays once in the piece's intro (nothing when empty); <see cref="Pattern"/> fills the loop after it.</summary>
    public string Intro { get; init; } = "";
}

/// <summary>A feedback delay shared by the tracks that send to it.</summary>
public sealed class EchoDescription
{
    public double Beats { get; init; } = 0.75;
    public double Feedback { get; init; } = 0.35;

    /// <summary>Level of the echo against the dry sound.</summary>
    public double Mix { get; init; } = 0.4;
}

/// <summary>A piece of music: instruments, tracks of note patterns, a tempo, and whether it loops.</summary>
public sealed class MusicDescription
{
    public string? Name { get; init; }
    public int SampleRate { get; init; } = AudioClip.DefaultSampleRate;
    public int Channels { get; init; } = 2;
    public double Volume { get; init; } = 0.7;
    public double Tempo { get; init; } = 120;
    public int BeatsPerBar { get; init; } = 4;

    /// <summary>Length in bars (of the loop, when the piece has an intro); by default the longest track.</summary>
    public int? Bars { get; init; }

    /// <summary>Bars of an intro played once before the loop; 0 for none. The intro and the loop render as two clips.</summary>
    public int IntroBars { get; init; }

    /// <summary>Loudness the piece is brought to, as the RMS level in dB below full scale (-16 is a full mix); null keeps <see cref="Volume"/>.</summary>
    public double? Loudness { get; init; }

    /// <summary>Named note patterns that tracks play by writing <c>@name</c>: the sections of a song.</summary>
    public Dictionary<string, string> Patterns { get; init; } = [];

    /// <summary>A looping piece carries the tails of its last notes over to its start, so the loop has no seam.</summary>
    public bool Loop { get; init; } = true;

    /// <summary>Documents the key the piece is written in (for whoever edits it next).</summary>
    public string? Key { get; init; }

    public int Seed { get; init; } = 1;
    public EchoDescription? Echo { get; init; }
    public Dictionary<string, InstrumentDescription> Instruments { get; init; } = [];
    public TrackDescription[] Tracks { get; init; } = [];

    [JsonIgnore]
    public double SecondsPerBeat => 60.0 / Tempo;
}
