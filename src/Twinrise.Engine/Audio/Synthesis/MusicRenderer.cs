namespace Twinrise.Engine.Audio.Synthesis;

/// <summary>
/// Renders a piece: each track's pattern, repeated to the piece's length, is played on its instrument;
/// tracks that send to the echo feed one shared feedback delay. A looping piece wraps every tail and echo
/// around its end, so its last beat flows into its first without a seam.
/// </summary>
internal static class MusicRenderer
{
    public static AudioClip Render(MusicDescription music, string name, CancellationToken cancel, IProgress<float>? progress)
    {
        var parsed = music.Tracks.Select(t => (Track: t, Notes: NotePattern.Parse(t.Pattern, out var beats), Beats: beats)).ToArray();
        var totalBeats = music.Bars is { } bars ? bars * music.BeatsPerBar : parsed.Select(p => p.Beats).DefaultIfEmpty(0).Max();
        var spb = music.SecondsPerBeat;
        var rate = music.SampleRate;
        var frames = (int)Math.Round(totalBeats * spb * rate);
        var mix = new MixBuffer(frames, music.Channels, rate, wrap: music.Loop);
        var echoSend = parsed.Any(p => p.Track.Echo > 0) && music.Echo is not null
            ? new MixBuffer(frames, music.Channels, rate, wrap: music.Loop)
            : null;

        for (var t = 0; t < parsed.Length; t++)
        {
            var (track, notes, beats) = parsed[t];
            var instrument = music.Instruments[track.Instrument];
            var trackBuffer = new MixBuffer(frames, music.Channels, rate, wrap: music.Loop);
            var seed = (uint)(music.Seed * 131 + t * 17 + 1);
            for (var pass = 0.0; beats > 0 && pass < totalBeats; pass += beats)
            {
                foreach (var note in notes)
                {
                    var start = pass + note.StartBeat;
                    if (note.IsRest || start >= totalBeats) continue;
                    cancel.ThrowIfCancellationRequested();
                    foreach (var number in note.Notes)
                    {
                        var tone = ToTone(instrument, track, number, note, spb, seed++);
                        ToneRenderer.Render(trackBuffer, tone, (long)Math.Round(start * spb * rate));
                    }
                }
            }
            trackBuffer.MixInto(mix, track.Volume);
            if (echoSend is not null && track.Echo > 0) trackBuffer.MixInto(echoSend, track.Volume * Math.Clamp(track.Echo, 0, 1));
            progress?.Report((t + 1f) / (parsed.Length + 1));
        }

        if (echoSend is not null) AddEcho(mix, echoSend, music.Echo!, spb);
        return mix.ToClip(music.Name ?? name, music.Volume);
    }

    private static Tone ToTone(InstrumentDescription instrument, TrackDescription track, int number, PatternNote note, double spb, uint seed)
    {
        var frequency = number == NotePattern.HitNote
            ? instrument.Frequency
            : NotePattern.Frequency(number + track.Transpose + instrument.Octave * 12);
        var start = instrument.PitchDrop != 0 ? frequency * Math.Pow(2, instrument.PitchDrop / 12) : frequency;
        return new Tone(
            instrument.Wave, instrument.Duty, instrument.Detune,
            start, frequency, instrument.PitchDropTime, SweepCurve.Exponential,
            null, 0, note.Beats * spb * Math.Clamp(instrument.Gate, 0.05, 1),
            instrument.Volume * note.Velocity, instrument.Pan,
            instrument.Envelope, instrument.Vibrato, instrument.Filter, seed);
    }

    // A feedback delay: each repeat is the send delayed by one more step and scaled by the feedback.
    // For a loop the delay line runs around the piece twice, so the first beats already carry the echo
    // of the last ones.
    private static void AddEcho(MixBuffer mix, MixBuffer send, EchoDescription echo, double spb)
    {
        var channels = mix.Channels;
        var delay = (int)Math.Round(echo.Beats * spb * mix.SampleRate) * channels;
        if (delay <= 0) return;
        var feedback = Math.Clamp(echo.Feedback, 0, 0.95);
        var input = send.Samples;
        var output = mix.Samples;
        var length = input.Length;
        var line = new float[length];
        var passes = mix.Wrap ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < length; i++)
            {
                var from = i - delay;
                if (from < 0)
                {
                    if (!mix.Wrap) continue;
                    from += length;
                    if (from < 0) continue;
                }
                line[i] = (float)(input[from] + feedback * line[from]);
            }
        }
        var wet = Math.Clamp(echo.Mix, 0, 1);
        for (var i = 0; i < length; i++) output[i] += (float)(line[i] * wet);
    }
}
