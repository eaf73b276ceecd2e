/*
 * Two entry points, one for sound effects and one for music, walk a description and throw
 * InvalidDataException at the first value out of bounds; nothing is corrected or returned. Each
 * checks the sample rate first, because the frequency and filter limits are derived from it, then
 * the single parts, and last the total length those parts add up to. Numeric limits are inclusive
 * and pass through one range check, and envelope, vibrato and filter rules are shared by both
 * paths.
 */
namespace Twinrise.Engine.Audio.Synthesis;

/// <summary>
/// Checks a description before it is rendered, so a typo in a data file gives a clear message instead of
/// silence, noise or a huge allocation.
/// </summary>
internal static class SoundValidator
{
    public static void Validate(SfxDescription sfx)
    {
        Format(sfx.SampleRate, sfx.Channels);
        Range("volume", sfx.Volume, 0, 1);
        if (sfx.Layers.Length == 0) throw Bad("a sound effect needs at least one layer");
        if (sfx.Duration is { } d) Range("duration", d, 0.001, SoundSynthesizer.MaxSeconds);
        foreach (var layer in sfx.Layers)
        {
            Range("layer start", layer.Start, 0, SoundSynthesizer.MaxSeconds);
            Range("layer duration", layer.Duration, 0, SoundSynthesizer.MaxSeconds);
            // Both ends of a sweep are checked. The renderer blends between them, so the
            // frequencies on the way stay inside the same limits.
            Frequency(layer.Wave, layer.Frequency, sfx.SampleRate);
            if (layer.FrequencyEnd is { } end) Frequency(layer.Wave, end, sfx.SampleRate);
            if (layer.SweepTime is { } sweep) Range("sweep time", sweep, 0, SoundSynthesizer.MaxSeconds);
            Range("step time", layer.StepTime, 0.001, SoundSynthesizer.MaxSeconds);
            Range("duty", layer.Duty, 0.01, 0.99);
            Range("layer volume", layer.Volume, 0, 4);
            Range("pan", layer.Pan, -1, 1);
            // Detune is in hundredths of a semitone: the renderer uses 2^(detune/1200), so the
            // limits are one octave down and one octave up.
            Range("detune", layer.Detune, -1200, 1200);
            Shape(layer.Envelope, layer.Vibrato, layer.Filter, sfx.SampleRate);
        }
        // Without an explicit duration the effect lasts until its latest layer has finished its
        // release: start 0.5, duration 1 and release 0.3 end at 1.8 seconds. Each part may pass
        // alone while the sum is too long, hence the second check. Max would throw on an empty
        // sequence, so the layer count must be tested earlier.
        var length = sfx.Duration ?? sfx.Layers.Max(l => l.Start + l.Duration + l.Envelope.Release);
        Range("length", length, 0, SoundSynthesizer.MaxSeconds);
    }

    public static void Validate(MusicDescription music)
    {
        Format(music.SampleRate, music.Channels);
        Range("volume", music.Volume, 0, 1);
        Range("tempo", music.Tempo, 20, 400);
        if (music.BeatsPerBar is < 1 or > 32) throw Bad("beatsPerBar must be 1 to 32");
        // A null bar count passes this pattern; the length then comes from the longest track.
        if (music.Bars is < 1) throw Bad("bars must be at least 1");
        if (music.Tracks.Length == 0) throw Bad("a piece needs at least one track");
        if (music.Echo is { } echo)
        {
            Range("echo beats", echo.Beats, 0.01, 16);
            Range("echo feedback", echo.Feedback, 0, 0.95);
            Range("echo mix", echo.Mix, 0, 1);
        }
        foreach (var (name, instrument) in music.Instruments)
        {
            Frequency(instrument.Wave, instrument.Frequency, music.SampleRate);
            Range($"{name} volume", instrument.Volume, 0, 4);
            Range($"{name} pan", instrument.Pan, -1, 1);
            Range($"{name} gate", instrument.Gate, 0.05, 1);
            Range($"{name} duty", instrument.Duty, 0.01, 0.99);
            Range($"{name} detune", instrument.Detune, -1200, 1200);
            Range($"{name} pitch drop", instrument.PitchDrop, -48, 48);
            Range($"{name} pitch drop time", instrument.PitchDropTime, 0, 10);
            if (instrument.Octave is < -4 or > 4) throw Bad($"{name} octave must be -4 to 4");
            Shape(instrument.Envelope, instrument.Vibrato, instrument.Filter, music.SampleRate);
        }
        if (music.IntroBars is < 0 or > 256) throw Bad("introBars must be 0 to 256");
        if (music.Loudness is { } loudness) Range("loudness", loudness, -40, -6);
        var longest = 0.0;
        foreach (var track in music.Tracks)
        {
            if (!music.Instruments.ContainsKey(track.Instrument)) throw Bad($"track plays the unknown instrument '{track.Instrument}'");
            Range("track volume", track.Volume, 0, 4);
            Range("track echo", track.Echo, 0, 1);
            // The notes are discarded here; only the beat count is kept, for the length check
            // below.
            NotePattern.Parse(PatternLibrary.Expand(track.Pattern, music.Patterns), out var beats);
            if (track.Intro.Length > 0 && music.IntroBars == 0) throw Bad($"a track of '{track.Instrument}' has an intro but the piece has no introBars");
            // The intro's own beat count is ignored, since its time is reserved by introBars.
            NotePattern.Parse(PatternLibrary.Expand(track.Intro, music.Patterns), out _);
            longest = Math.Max(longest, beats);
        }
        // With 8 bars of 4 beats, 2 intro bars and 0.5 seconds per beat this is (32 + 8) * 0.5 =
        // 20 seconds. Without a bar count, a longest track of 30 beats gives (30 + 8) * 0.5 = 19.
        // The lower limit below rejects a piece whose patterns hold no beats when neither bars nor
        // an intro give it length.
        var seconds = ((music.Bars is { } bars ? bars * music.BeatsPerBar : longest) + music.IntroBars * music.BeatsPerBar) * music.SecondsPerBeat;
        Range("length", seconds, 0.001, SoundSynthesizer.MaxSeconds);
    }

    private static void Format(int sampleRate, int channels)
    {
        if (sampleRate is < 8000 or > 96000) throw Bad("sampleRate must be 8000 to 96000");
        if (channels is not (1 or 2)) throw Bad("channels must be 1 or 2");
    }

    /// <summary>
    /// A null vibrato or filter means the sound has none, so its limits are skipped.
    /// </summary>
    private static void Shape(EnvelopeDescription envelope, VibratoDescription? vibrato, FilterDescription? filter, int sampleRate)
    {
        Range("attack", envelope.Attack, 0, 60);
        Range("decay", envelope.Decay, 0, 60);
        Range("sustain", envelope.Sustain, 0, 1);
        Range("release", envelope.Release, 0, 60);
        if (vibrato is not null)
        {
            Range("vibrato rate", vibrato.Rate, 0, 100);
            Range("vibrato depth", vibrato.Depth, 0, 24);
            Range("vibrato fade", vibrato.FadeOut, 0, 60);
        }
        if (filter is not null)
        {
            Range("filter cutoff", filter.Cutoff, 10, sampleRate / 2.0);
            if (filter.CutoffEnd is { } end) Range("filter cutoff end", end, 10, sampleRate / 2.0);
        }
    }

    /// <summary>
    /// A pitched wave may reach half the sample rate, above which it would alias; noise may go up
    /// to the full rate. At 48000 that is 24000 against 48000. Dividing by 2.0 keeps the half for
    /// odd rates, such as 5512.5 for 11025.
    /// </summary>
    private static void Frequency(Waveform wave, double frequency, int sampleRate)
    {
        var max = wave == Waveform.Noise ? sampleRate : sampleRate / 2.0;
        Range("frequency", frequency, 1, max);
    }

    private static void Range(string what, double value, double min, double max)
    {
        // NaN compares false with both limits, so without the finite test it would slip through.
        if (!double.IsFinite(value) || value < min || value > max) throw Bad($"{what} is {value}; it must be {min} to {max}");
    }

    /// <summary>
    /// Only builds the exception; a call without throw in front of it would let the bad value pass.
    /// </summary>
    private static InvalidDataException Bad(string message) => new(message);
}
