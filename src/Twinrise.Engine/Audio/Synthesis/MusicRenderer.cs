namespace Twinrise.Engine.Audio.Synthesis;

/// <summary>Which clip of a piece to render: the whole piece, or the intro or the loop of a piece that has an intro.</summary>
public enum MusicPart { Whole, Intro, Loop }

/// <summary>
/// Renders a piece: each track's pattern, repeated to the piece's length, is played on its instrument;
/// tracks that send to the echo feed one shared feedback delay. A looping piece wraps every tail and echo
/// around its end, so its last beat flows into its first without a seam. A piece with an intro renders its
/// intro and its loop as two clips of one loudness; the intro's last moments blend into the sound that leads
/// into the loop's first sample, so playing one right after the other has no click.
/// </summary>
internal static class MusicRenderer
{
    /// <summary>Different noise seeds a drum cycles through, so repeated hits are not all alike.</summary>
    private const uint NoiseVariants = 4;

    private readonly record struct NoteKey(int Number, double Beats, double Velocity, uint Variant);

    /// <summary>Seconds over which the end of an intro blends into what precedes the loop's start.</summary>
    private const double SeamBlendSeconds = 0.03;

    public static AudioClip Render(MusicDescription music, string name, MusicPart part, CancellationToken cancel, IProgress<float>? progress)
    {
        var title = music.Name ?? name;
        if (music.IntroBars <= 0)
        {
            if (part != MusicPart.Whole) throw new InvalidDataException($"the piece has no intro, so it has no {part.ToString().ToLowerInvariant()} part");
            var whole = RenderSection(music, intro: false, cancel, progress);
            return whole.ToClip(title, Gain(music, whole));
        }

        var loop = RenderSection(music, intro: false, cancel, progress);
        var gain = Gain(music, loop);
        if (part == MusicPart.Loop) return loop.ToClip(title + " (loop)", gain);
        var intro = RenderSection(music, intro: true, cancel, null);
        BlendIntoLoop(intro, loop);
        if (part == MusicPart.Intro) return intro.ToClip(title + " (intro)", gain);
        return MixBuffer.Concat(intro, loop).ToClip(title, gain);
    }

    /// <summary>Both clips of a piece with an intro, from one rendering of its loop.</summary>
    public static (AudioClip Intro, AudioClip Loop) RenderIntroAndLoop(MusicDescription music, string name, CancellationToken cancel, IProgress<float>? progress)
    {
        if (music.IntroBars <= 0) throw new InvalidDataException("the piece has no intro");
        var title = music.Name ?? name;
        var loop = RenderSection(music, intro: false, cancel, progress);
        var gain = Gain(music, loop);
        var intro = RenderSection(music, intro: true, cancel, null);
        BlendIntoLoop(intro, loop);
        return (intro.ToClip(title + " (intro)", gain), loop.ToClip(title + " (loop)", gain));
    }

    /// <summary>The loop (or the whole piece) or the intro: every track rendered and mixed, then the echo.</summary>
    private static MixBuffer RenderSection(MusicDescription music, bool intro, CancellationToken cancel, IProgress<float>? progress)
    {
        var spb = music.SecondsPerBeat;
        var rate = music.SampleRate;
        var parsed = music.Tracks.Select(t =>
        {
            var text = PatternLibrary.Expand(intro ? t.Intro : t.Pattern, music.Patterns);
            return (Track: t, Notes: NotePattern.Parse(text, out var beats), Beats: beats);
        }).ToArray();
        var sectionBeats = intro
            ? music.IntroBars * music.BeatsPerBar
            : music.Bars is { } bars ? bars * music.BeatsPerBar : parsed.Select(p => p.Beats).DefaultIfEmpty(0).Max();
        var frames = (int)Math.Round(sectionBeats * spb * rate);
        var wrap = music.Loop && !intro;
        var mix = new MixBuffer(frames, music.Channels, rate, wrap);
        var echoSend = parsed.Any(p => p.Track.Echo > 0) && music.Echo is not null ? new MixBuffer(frames, music.Channels, rate, wrap) : null;

        // Notes go straight into the mix (and the echo's send) at their track's level.
        for (var t = 0; t < parsed.Length; t++)
        {
            var (track, notes, beats) = parsed[t];
            var instrument = music.Instruments[track.Instrument];
            var volume = (float)track.Volume;
            var send = echoSend is not null && track.Echo > 0 ? (float)(track.Volume * Math.Clamp(track.Echo, 0, 1)) : 0f;
            var seed = (uint)(music.Seed * 131 + t * 17 + 1 + (intro ? 7919 : 0));
            // A note sounds the same every time it comes round (a pitched tone starts from the same phase; a noise
            // hit takes one of a few seeds), so each different note is rendered once and then added where it plays.
            var rendered = new Dictionary<NoteKey, float[]>();
            var hits = 0u;
            // An intro plays once; the loop's patterns repeat to fill it.
            var passEnd = intro ? Math.Min(beats, sectionBeats) : sectionBeats;
            for (var pass = 0.0; beats > 0 && pass < passEnd; pass += beats)
            {
                foreach (var note in notes)
                {
                    var start = pass + note.StartBeat;
                    if (note.IsRest || start >= sectionBeats) continue;
                    cancel.ThrowIfCancellationRequested();
                    foreach (var number in note.Notes)
                    {
                        var variant = instrument.Wave == Waveform.Noise ? hits++ % NoiseVariants : 0;
                        var key = new NoteKey(number, note.Beats, note.Velocity, variant);
                        if (!rendered.TryGetValue(key, out var samples))
                        {
                            samples = ToneRenderer.RenderAlone(ToTone(instrument, track, number, note, spb, seed + variant * 7717u), music.Channels, rate);
                            rendered.Add(key, samples);
                        }
                        var at = (long)Math.Round(start * spb * rate);
                        mix.AddAt(at, samples, volume);
                        if (send > 0) echoSend!.AddAt(at, samples, send);
                    }
                }
                if (intro) break;
            }
            progress?.Report((t + 1f) / (parsed.Length + 1));
        }
        if (echoSend is not null) AddEcho(mix, echoSend, music.Echo!, spb);
        return mix;
    }

    /// <summary>The gain that brings the loop (or the whole piece) to the piece's loudness, or its plain volume.</summary>
    private static double Gain(MusicDescription music, MixBuffer reference)
    {
        if (music.Loudness is not { } loudness) return music.Volume;
        var rms = reference.Rms();
        return rms > 1e-9 ? Math.Pow(10, loudness / 20) / rms : 1;
    }

    // Over its last moments the intro turns into the end of the loop, which flows into the loop's first sample
    // exactly as it does every time the loop comes round.
    private static void BlendIntoLoop(MixBuffer intro, MixBuffer loop)
    {
        var channels = intro.Channels;
        var blend = Math.Min((int)(SeamBlendSeconds * intro.SampleRate), Math.Min(intro.FrameCount, loop.FrameCount));
        var a = intro.Samples;
        var b = loop.Samples;
        for (var f = 0; f < blend; f++)
        {
            var weight = (f + 1) / (double)blend;
            var introFrame = intro.FrameCount - blend + f;
            var loopFrame = loop.FrameCount - blend + f;
            for (var c = 0; c < channels; c++)
            {
                ref var sample = ref a[introFrame * channels + c];
                sample = (float)(sample * (1 - weight) + b[loopFrame * channels + c] * weight);
            }
        }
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
