/*
 * Renders the game's audio to WAV files through the command line and checks the results as sample
 * data. The fixture runs the command once, reads each file back into memory and keeps the exit
 * code and the report; the tests then share these and change nothing. They measure levels, compare
 * the files with the sounds the content refers to, examine the joins of the menu music and add up
 * the layers of an area as they would be heard together.
 */
using Twinrise.Desktop.Commands;
using Twinrise.Desktop.Tests.Commands;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Audio;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Tests.Audio;

/// <summary>The game's whole sound, rendered once by <c>render-audio</c> and measured.</summary>
public sealed class RenderAudioFixture : IDisposable
{
    public RenderAudioFixture()
    {
        Folder = Directory.CreateTempSubdirectory("twinrise-render-").FullName;
        var output = new StringWriter();
        // A failed run does not throw here; its code is kept for a test to assert.
        Code = TwinriseCommandLine.Run(["render-audio", "--out", Folder], new CommandLineTests.RecordingLauncher(), output, new StringWriter());
        Report = output.ToString();
        foreach (var file in Directory.EnumerateFiles(Folder, "*.wav", SearchOption.AllDirectories))
        {
            using var stream = File.OpenRead(file);
            // Keys are relative paths with forward slashes on every platform, so names such as
            // "Music/MenuTheme.loop.wav" can be looked up directly.
            Clips[Path.GetRelativePath(Folder, file).Replace('\\', '/')] = WavFile.Read(stream, Path.GetFileNameWithoutExtension(file));
        }
    }

    public string Folder { get; }
    public int Code { get; }
    public string Report { get; }
    public Dictionary<string, AudioClip> Clips { get; } = [];

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public sealed class RenderAudioTests(RenderAudioFixture rendered) : IClassFixture<RenderAudioFixture>
{
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    /// <summary>
    /// Full scale, 1.0, gives 0 dB and half of it about -6. Zero gives negative infinity, so a
    /// silent clip passes an upper limit but fails a lower one.
    /// </summary>
    private static double Db(double share) => 20 * Math.Log10(share);

    /// <summary>
    /// Both results are shares of full scale. Samples are widened to int before Abs because -32768
    /// has no positive counterpart in a short, and to double before squaring to keep the sum from
    /// overflowing. An empty span yields NaN for the second value.
    /// </summary>
    private static (double Peak, double Rms) Levels(ReadOnlySpan<short> samples)
    {
        double sum = 0;
        var peak = 0;
        foreach (var s in samples)
        {
            sum += (double)s * s;
            peak = Math.Max(peak, Math.Abs((int)s));
        }
        return (peak / 32768.0, Math.Sqrt(sum / samples.Length) / 32768.0);
    }

    [Fact]
    public void Every_sound_is_written_as_48_kHz_16_bit_and_is_heard_without_clipping()
    {
        Assert.Equal(ExitCodes.Ok, rendered.Code);
        Assert.Contains("Rendered ", rendered.Report);
        var descriptions = Directory.EnumerateFiles(Path.Combine(Catalog.Value.Assets.Root, "Audio"), "*.json", SearchOption.AllDirectories).Count();
        Assert.True(rendered.Clips.Count >= descriptions, $"{rendered.Clips.Count} files for {descriptions} sounds");
        Assert.All(rendered.Clips, pair =>
        {
            var (name, clip) = pair;
            Assert.Equal(48000, clip.SampleRate);
            var (peak, rms) = Levels(clip.Samples);
            // -0.5 dB is a share of about 0.944, or a sample value near 30935.
            Assert.True(Db(peak) < -0.5, $"{name} peaks at {Db(peak):F1} dBFS");
            // Music must be quieter on average than effects; the lower bounds also reject files
            // that are silent or nearly so.
            var (low, high) = name.StartsWith("Music/", StringComparison.Ordinal) ? (-30.0, -14.0) : (-26.0, -6.0);
            Assert.InRange(Db(rms), low, high);
        });
    }

    [Fact]
    public void Every_sound_the_content_names_is_rendered_and_distinct()
    {
        var sounds = Catalog.Value.Assets.LoadFolder<ScriptableSound>("Resources/Sounds");
        Assert.NotEmpty(sounds);
        var clips = new List<string>();
        foreach (var sound in sounds)
        {
            foreach (var reference in new[] { sound.SoundSourceRef, sound.LoopedSoundSourceRef })
            {
                // A sound may lack one of its two parts, and an unset reference has no file to
                // look for.
                if (!reference.IsSet) continue;
                var file = Game.Audio.SoundExport.FileName(reference.Path);
                Assert.True(rendered.Clips.ContainsKey(file.Replace('\\', '/')), $"{sound.Path} plays {reference.Path}, which was not rendered");
                clips.Add(reference.Path);
            }
        }
        // A path used twice, by two sounds or as both parts of one, fails here.
        Assert.Equal(clips.Count, clips.Distinct().Count());
        // No two different sounds sound the same.
        var fingerprints = rendered.Clips.Values.Select(c => string.Join(",", c.Samples.ToArray().Where((_, i) => i % 997 == 0).Take(64))).ToList();
        // A fingerprint is up to 64 samples taken 997 apart, reaching index 62811, about 1.3 s
        // into a mono clip. Clips that agree at all these points count as the same.
        Assert.Equal(fingerprints.Count, fingerprints.Distinct().Count());
    }

    [Fact]
    public void The_menu_intro_runs_into_its_loop_without_a_jump()
    {
        var intro = rendered.Clips["Music/MenuTheme.intro.wav"];
        var loop = rendered.Clips["Music/MenuTheme.loop.wav"];
        Assert.Equal(intro.Channels, loop.Channels);
        var channels = loop.Channels;
        // The largest step between neighbouring samples anywhere in the loop, including its own wrap-around.
        var samples = loop.Samples;
        var largest = 0;
        // Samples are interleaved, so the neighbour in the same channel lies "channels" places
        // back: in stereo, index 2 is compared with index 0. Only steps inside the clip count
        // here; the wrap is measured on its own below.
        for (var i = channels; i < samples.Length; i++) largest = Math.Max(largest, Math.Abs(samples[i] - samples[i - channels]));
        for (var c = 0; c < channels; c++)
        {
            // Length - channels + c is the last sample of channel c: for ten stereo samples, 8 on
            // the left and 9 on the right.
            var seam = Math.Abs(loop.Samples[c] - intro.Samples[intro.Samples.Length - channels + c]);
            var wrap = Math.Abs(loop.Samples[c] - loop.Samples[loop.Samples.Length - channels + c]);
            Assert.True(seam <= largest, $"channel {c}: the seam steps by {seam}, the loop at most by {largest}");
            Assert.True(wrap <= largest, $"channel {c}: the loop's wrap steps by {wrap}");
        }
    }

    [Theory]
    [InlineData("Resources/Areas/Area1", true)]
    [InlineData("Resources/Areas/Area2", true)]
    [InlineData("Resources/Areas/Area3", true)]
    [InlineData("Resources/Areas/EndlessArea1", true)]
    [InlineData("Resources/Areas/EndlessArea2", true)]
    [InlineData("Resources/Areas/EndlessArea3", true)]
    // Near the boss its theme takes over from the area's music.
    [InlineData("Resources/Areas/BossArea2", false)]
    [InlineData("Resources/Areas/BossArea3", false)]
    public void The_layers_of_an_area_fit_together_and_never_clip_at_any_height(string areaPath, bool oneSong)
    {
        var area = Catalog.Value.Assets.Load<MacroAreaSettings>(areaPath);
        var layers = area.Soundtracks.Select(t => (t, Clip: rendered.Clips[Game.Audio.SoundExport.FileName(t.Soundtrack!.SoundSourceRef.Path)])).ToList();
        Assert.True(layers.Count >= 3, "an area's music has layers that join and leave");
        // The layers of one song are equally long, so they stay in time loop after loop.
        if (oneSong) Assert.Single(layers.Select(l => l.Clip.FrameCount).Distinct());
        var heights = area.Soundtracks.SelectMany(t => new[] { t.FirstFadeValue, t.SecondFadeValue }).Distinct().Order().ToList();
        // Both orders of the two fade values must occur, so fades in either direction are covered.
        // This line also guarantees two distinct heights, which heights[1] below relies on.
        Assert.Contains(layers, l => l.t.FirstFadeValue < l.t.SecondFadeValue);
        Assert.Contains(layers, l => l.t.FirstFadeValue > l.t.SecondFadeValue);
        var top = heights.Max() + 10;
        // Tries each fade limit, a point 10 above the highest, and the middle between the second
        // lowest and the highest, where layers may be partly faded.
        foreach (var height in heights.Append(top).Append((heights[1] + heights[^1]) / 2))
        {
            var volumes = layers.Select(l => Game.Audio.AltitudeVolume.At(height, l.t.FirstFadeValue, l.t.SecondFadeValue, 1f)).ToArray();
            // Counts samples of all channels, not frames, and stops at the shortest layer, so boss
            // areas with unequal layers are summed only over their common part.
            var frames = layers.Min(l => l.Clip.Samples.Length);
            var peak = 0.0;
            for (var i = 0; i < frames; i++)
            {
                var sum = 0.0;
                for (var l = 0; l < layers.Count; l++) sum += layers[l].Clip.Samples[i] * volumes[l];
                peak = Math.Max(peak, Math.Abs(sum));
            }
            // -1 dB is a share of about 0.891, so the summed layers must stay below roughly 29200.
            Assert.True(Db(peak / 32768) < -1, $"{areaPath} at height {height} peaks at {Db(peak / 32768):F1} dBFS");
        }
    }
}
