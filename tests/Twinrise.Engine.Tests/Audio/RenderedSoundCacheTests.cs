/*
 * Checks that AudioAssetLoader keeps rendered sounds as wave files, reuses them on later loads,
 * and renders again when the description changes or the kept file cannot be read. It also covers
 * the #intro and #loop suffixes that pick one part of a piece. Tests write a JSON description with
 * Write and then call Load, which uses a temporary folder holding both the assets and the cache.
 */
using Twinrise.Engine.Audio;
using Twinrise.Engine.Audio.Synthesis;
using Twinrise.Engine.Diagnostics;

namespace Twinrise.Engine.Tests.Audio;

public sealed class RenderedSoundCacheTests : IDisposable
{
    private const string Beep = """{ "kind": "sfx", "layers": [ { "wave": "square", "frequency": 660, "duration": 0.1 } ] }""";
    /// <summary>
    /// xUnit creates a new instance for each test, so each has an empty cache at the start and
    /// Dispose removes only that test's folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-cache-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Assets => Path.Combine(_folder, "assets");
    private string CacheFolder => Path.Combine(_folder, "data", RenderedSoundCache.FolderName);

    /// <summary>
    /// A new loader and cache are made for each call, so what one load leaves for the next has to
    /// come from disk, as it would after a restart.
    /// </summary>
    private AudioClip Load(string path) => new AudioAssetLoader(Assets, new RenderedSoundCache(CacheFolder)).Load(path, default, new Progress<float>());

    private void Write(string path, string json)
    {
        var file = Path.Combine(Assets, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    [Fact]
    public void A_sound_is_rendered_once_and_read_back_until_its_description_changes()
    {
        Write("Audio/Sfx/Beep.json", Beep);
        var first = Load("Audio/Sfx/Beep.json");
        var kept = Assert.Single(Directory.GetFiles(CacheFolder));
        Assert.Equal(SoundSynthesizer.Render(Beep, "Beep").Samples.ToArray(), first.Samples.ToArray());

        // The kept file is what a later start hears: mark it and it comes back marked.
        var marked = new AudioClip("Beep", [.. first.Samples.ToArray().Select(_ => (short)1234)], first.Channels, first.SampleRate);
        // Rendering could not produce this constant signal, so hearing it back proves that the
        // file was read and not rendered anew.
        WavFile.Write(kept, marked);
        Assert.All(Load("Audio/Sfx/Beep.json").Samples.ToArray(), s => Assert.Equal(1234, s));

        Write("Audio/Sfx/Beep.json", Beep.Replace("660", "440"));
        var changed = Load("Audio/Sfx/Beep.json");
        // The file name follows the description's content, so the edit gives a new name. That the
        // folder still holds a single file shows that the outdated one was removed.
        Assert.NotEqual(kept, Assert.Single(Directory.GetFiles(CacheFolder)));
        Assert.DoesNotContain((short)1234, changed.Samples.ToArray());
    }

    [Fact]
    public void An_unreadable_kept_sound_is_rendered_again_with_one_warning()
    {
        Write("Audio/Sfx/Beep.json", Beep);
        Load("Audio/Sfx/Beep.json");
        var kept = Assert.Single(Directory.GetFiles(CacheFolder));
        File.WriteAllText(kept, "not a wave file");
        // Created after the first load, so the single warning counted below belongs to the reload.
        using var log = new MemoryLogSink();

        var clip = Load("Audio/Sfx/Beep.json");

        Assert.Equal(SoundSynthesizer.Render(Beep, "Beep").Samples.ToArray(), clip.Samples.ToArray());
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("rendered again"));
        using var stream = File.OpenRead(kept);
        // The bad file must also be replaced with the new rendering, or each later load would warn
        // and render again.
        Assert.Equal(clip.Samples.ToArray(), WavFile.Read(stream, "Beep").Samples.ToArray());
    }

    /// <summary>
    /// At tempo 120 a beat lasts 0.5 s and a bar has 4 beats: the 2 intro bars take 4 s, the 4
    /// looped bars 8 s, and the path without a suffix gives both, 12 s.
    /// </summary>
    [Theory]
    [InlineData("Audio/Music/Song.json#intro", 2 * 4 * 0.5)]
    [InlineData("Audio/Music/Song.json#loop", 4 * 4 * 0.5)]
    [InlineData("Audio/Music/Song.json", 6 * 4 * 0.5)]
    public void A_piece_with_an_intro_has_an_intro_clip_and_a_loop_clip(string path, double seconds)
    {
        Write("Audio/Music/Song.json", """
            { "kind": "music", "tempo": 120, "bars": 4, "introBars": 2, "loudness": -18,
              "patterns": { "a": "C4 E4 G4 E4", "b": "F4 A4 C5 A4" },
              "instruments": { "keys": { "wave": "triangle" } },
              "tracks": [ { "instrument": "keys", "intro": "@a @b", "pattern": "@a @a @b @b" } ] }
            """);
        var clip = Load(path);
        Assert.Equal(seconds * AudioClip.DefaultSampleRate, clip.FrameCount);
        // Guards against a clip of the right length that holds only silence.
        Assert.Contains(clip.Samples.ToArray(), s => Math.Abs((int)s) > 1000);
    }

    [Theory]
    [InlineData("Audio/Music/Song.json#chorus", "part")]
    [InlineData("Audio/Sfx/Beep.json#loop", "sound effect")]
    public void Parts_that_do_not_exist_are_refused_with_a_reason(string path, string reason)
    {
        Write("Audio/Music/Song.json", """{ "kind": "music", "instruments": { "a": {} }, "tracks": [ { "instrument": "a", "pattern": "C4" } ] }""");
        Write("Audio/Sfx/Beep.json", Beep);
        // The exception type is left open; what is fixed is that the message names the reason. A
        // piece of music refuses an unknown part name, while a sound effect has no parts at all.
        var error = Assert.ThrowsAny<Exception>(() => Load(path));
        Assert.Contains(reason, error.Message);
    }
}
