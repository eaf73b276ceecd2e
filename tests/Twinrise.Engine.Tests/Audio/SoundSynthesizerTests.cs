/*
 * Checks what SoundSynthesizer makes of JSON descriptions of sound effects and music: repeatable
 * samples, the right length, controlled loudness, loops that join, and clear errors. Most tests
 * call Render on a description and look at the returned clip's samples. Boing and Tune are shared
 * constants, and some tests vary a description by replacing text in it. The last test passes a
 * rendered clip through WavFile to show that nothing is lost on the way.
 */
using Twinrise.Engine.Audio;
using Twinrise.Engine.Audio.Synthesis;

namespace Twinrise.Engine.Tests.Audio;

public sealed class SoundSynthesizerTests
{
    /// <summary>
    /// Joins a sweeping tone with a short burst of noise; the noise layer is what the seed test
    /// depends on.
    /// </summary>
    private const string Boing = """
        { "kind": "sfx", "volume": 0.9, "seed": 4,
          "layers": [
            { "wave": "sine", "frequency": 180, "frequencyEnd": 520, "duration": 0.2,
              "envelope": { "attack": 0.002, "decay": 0.1, "sustain": 0.4, "release": 0.1 },
              "vibrato": { "rate": 18, "depth": 1.5, "fadeOut": 0.25 } },
            { "wave": "noise", "frequency": 6000, "duration": 0.02, "volume": 0.3,
              "envelope": { "attack": 0.001, "decay": 0.01, "sustain": 0, "release": 0.01 } }
          ] }
        """;

    private const string Tune = """
        { "kind": "music", "tempo": 120, "bars": 2, "channels": 2, "loop": true,
          "echo": { "beats": 0.5, "feedback": 0.3, "mix": 0.3 },
          "instruments": {
            "lead": { "wave": "square", "duty": 0.25, "volume": 0.3, "pan": -0.3 },
            "hat": { "wave": "noise", "frequency": 9000, "volume": 0.2, "gate": 0.2 } },
          "tracks": [
            { "instrument": "lead", "pattern": "C5:1/2 E5 G5 C6:1 r | (G4:1/2 A4)x2", "echo": 0.5 },
            { "instrument": "hat", "pattern": "x:1/2 o" } ] }
        """;

    /// <summary>
    /// Both kinds are rendered twice, because noise and echo would expose state left over from an
    /// earlier rendering. Comparing a cached sound with a fresh rendering only makes sense while
    /// this holds.
    /// </summary>
    [Fact]
    public void The_same_description_renders_the_same_samples()
    {
        var first = SoundSynthesizer.Render(Boing, "boing");
        var second = SoundSynthesizer.Render(Boing, "boing");
        var music1 = SoundSynthesizer.Render(Tune, "tune");
        var music2 = SoundSynthesizer.Render(Tune, "tune");

        Assert.Equal(first.Samples.ToArray(), second.Samples.ToArray());
        Assert.Equal(music1.Samples.ToArray(), music2.Samples.ToArray());
    }

    [Fact]
    public void The_noise_seed_changes_the_noise()
    {
        // Replace needs the exact spacing used in Boing. If that text changed, nothing would be
        // replaced, both renderings would match and the test would fail.
        var seeded = SoundSynthesizer.Render(Boing.Replace("\"seed\": 4", "\"seed\": 5"), "boing");

        Assert.NotEqual(SoundSynthesizer.Render(Boing, "boing").Samples.ToArray(), seeded.Samples.ToArray());
    }

    /// <summary>
    /// The default rate is 48000. In the second case the release follows the duration: 0.1 + 0.2 +
    /// 0.2 = 0.5 s, or 24000 frames. Music with bars has their length, 16 x 4 beats x 0.5 s = 32 s,
    /// however short its pattern is; without bars the pattern decides, 6 beats at tempo 90 being 4
    /// s.
    /// </summary>
    [Theory]
    // description, expected frames, channels
    [InlineData("""{ "kind": "sfx", "duration": 0.5, "layers": [ { "duration": 2 } ] }""", 24000, 1)]
    [InlineData("""{ "kind": "sfx", "layers": [ { "start": 0.1, "duration": 0.2, "envelope": { "release": 0.2 } } ] }""", 24000, 1)]
    [InlineData("""{ "kind": "sfx", "channels": 2, "sampleRate": 8000, "duration": 1, "layers": [ {} ] }""", 8000, 2)]
    [InlineData("""{ "kind": "music", "tempo": 120, "bars": 16, "instruments": { "a": {} }, "tracks": [ { "instrument": "a", "pattern": "C4" } ] }""", 1536000, 2)]
    [InlineData("""{ "kind": "music", "tempo": 90, "channels": 1, "instruments": { "a": {} }, "tracks": [ { "instrument": "a", "pattern": "(C4 D4)x3" } ] }""", 192000, 1)]
    public void A_sound_is_as_long_as_its_description_says(string json, int frames, int channels)
    {
        var clip = SoundSynthesizer.Render(json, "x");

        Assert.Equal(frames, clip.FrameCount);
        Assert.Equal(channels, clip.Channels);
    }

    /// <summary>
    /// Two equal square waves at volume 4 add up to far more than full scale, so the mix cannot fit
    /// without being scaled.
    /// </summary>
    [Fact]
    public void A_loud_mix_is_scaled_down_instead_of_clipped()
    {
        var clip = SoundSynthesizer.Render("""
            { "kind": "sfx", "volume": 1, "layers": [
              { "wave": "square", "frequency": 200, "duration": 0.2, "volume": 4 },
              { "wave": "square", "frequency": 200, "duration": 0.2, "volume": 4 } ] }
            """, "loud");

        // The envelope peaks at 1 and sustains at 0.7: clipping would flatten both to full scale.
        var samples = clip.Samples.ToArray();
        var peak = samples.Max(s => Math.Abs((int)s));
        // At 0.15 s the 0.2 s note is past its attack and decay and not yet released. A square
        // wave keeps one magnitude, so a single sample is enough, and the clip is mono, so the
        // frame number is also the sample index.
        var sustained = Math.Abs((int)samples[(int)(0.15 * clip.SampleRate)]);
        // Scaled as a whole to the ceiling below full scale, which leaves headroom for mixing.
        Assert.InRange(peak, 28900, 29200);
        Assert.InRange(sustained / (double)peak, 0.68, 0.72);
    }

    [Fact]
    public void A_looping_piece_carries_its_last_notes_over_to_its_start()
    {
        // The piece lasts 2 s, and A4 fills its second half, so its 0.5 s release falls after the
        // end. LOOP is replaced by true or false before rendering.
        const string json = """
            { "kind": "music", "tempo": 60, "bars": 1, "beatsPerBar": 2, "channels": 1, "loop": LOOP,
              "instruments": { "pad": { "wave": "sine", "gate": 1, "envelope": { "attack": 0.01, "sustain": 1, "release": 0.5 } } },
              "tracks": [ { "instrument": "pad", "pattern": "r:1 A4:1" } ] }
            """;
        var looping = SoundSynthesizer.Render(json.Replace("LOOP", "true"), "loop");
        var once = SoundSynthesizer.Render(json.Replace("LOOP", "false"), "once");

        // These 4410 samples are about 0.09 s, well inside the opening rest. Anything heard there
        // can only be the release wrapped round from the end, and without looping the same stretch
        // must be exactly silent.
        var tailOfLoop = looping.Samples[..4410].ToArray().Max(s => Math.Abs((int)s));
        var startOfOnce = once.Samples[..4410].ToArray().Max(s => Math.Abs((int)s));
        Assert.True(tailOfLoop > 5000, $"the release is heard at the loop start (peak {tailOfLoop})");
        Assert.Equal(0, startOfOnce);
    }

    /// <summary>
    /// A misspelled property is refused, not ignored. The last case asks for 6400 beats at 3 s
    /// each, more than five hours of sound, so the length limit has to stop it.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [] }""", "kind")]
    [InlineData("""{ "kind": "song", "layers": [] }""", "unknown kind")]
    [InlineData("""{ "kind": "sfx", "layers": [] }""", "at least one layer")]
    [InlineData("""{ "kind": "sfx", "layers": [ { "frequncy": 10 } ] }""", "valid description")]
    [InlineData("""{ "kind": "sfx", "layers": [ { "wave": "organ" } ] }""", "valid description")]
    [InlineData("""{ "kind": "sfx", "layers": [ { "frequency": 30000 } ] }""", "frequency")]
    [InlineData("""{ "kind": "sfx", "duration": 100000, "layers": [ {} ] }""", "duration")]
    [InlineData("""{ "kind": "music", "instruments": {}, "tracks": [ { "instrument": "x", "pattern": "C4" } ] }""", "unknown instrument")]
    [InlineData("""{ "kind": "music", "instruments": { "a": {} }, "tracks": [ { "instrument": "a", "pattern": "H4" } ] }""", "not a note")]
    [InlineData("""{ "kind": "music", "tempo": 20, "instruments": { "a": {} }, "tracks": [ { "instrument": "a", "pattern": "(C4:64)x100" } ] }""", "length")]
    public void A_bad_description_is_refused_with_a_clear_reason(string json, string reason)
    {
        // Assert.Throws wants exactly this type, so a pattern error, which NotePattern raises as a
        // FormatException, has to be converted. The message must also carry the name passed to
        // Render, so that the faulty sound can be found.
        var error = Assert.Throws<InvalidDataException>(() => SoundSynthesizer.Render(json, "bad"));

        Assert.Contains(reason, error.Message);
        Assert.Contains("bad", error.Message);
    }

    [Fact]
    public void Rendering_stops_when_cancelled()
    {
        using var cancel = new CancellationTokenSource();
        // Cancelled before rendering starts, so the result does not depend on timing.
        cancel.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => SoundSynthesizer.Render(Tune, "tune", cancel.Token));
    }

    [Fact]
    public void A_rendered_clip_survives_a_trip_through_a_wav_file()
    {
        var clip = SoundSynthesizer.Render(Tune, "tune");
        using var stream = new MemoryStream();

        WavFile.Write(stream, clip);
        // Writing leaves the position at the end of the stream, where Read would find no data.
        stream.Position = 0;
        var read = WavFile.Read(stream, "tune");

        Assert.Equal(clip.Samples.ToArray(), read.Samples.ToArray());
        Assert.Equal(clip.SampleRate, read.SampleRate);
        Assert.Equal(clip.Channels, read.Channels);
    }
}
