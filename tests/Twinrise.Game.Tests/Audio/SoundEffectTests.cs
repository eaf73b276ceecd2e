/*
 * Checks how a played sound effect gains a source and loses it again: when the clip ends, when the
 * object it loops for goes inactive, or by getting none if the clip cannot be loaded. Every test
 * builds its own SoundApp on a fresh data folder and steps frames by hand. Clips load on worker
 * threads, so the tests wait with StepUntil for a source to appear and count fixed steps after
 * that, where the timing itself matters.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Diagnostics;
using Twinrise.Game.Audio;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Audio;

public sealed class SoundEffectTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees preferences that
    /// another has stored.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-sfx-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static ScriptableSound Sound(string name) => SoundApp.Catalog.Assets.Load<ScriptableSound>("Resources/Sounds/" + name);

    [Fact]
    public void An_effect_gets_its_own_source_which_goes_when_the_sound_ends_even_with_the_game_time_stopped()
    {
        var app = new SoundApp(_folder);
        var bounce = Sound("BallBounce");
        app.Sound.Play(bounce);
        app.Sound.Play(bounce);
        app.StepUntil(() => app.Sound.SfxSources.Count == 2);
        var sources = app.Sound.SfxSources.ToArray();
        app.Driver.Step();
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        Assert.All(sources, s => Assert.Equal(app.Audio.Mixer.Sfx, s.OutputGroup));

        // Game time stands still from here. A source timed by the scaled clock would stay for
        // good, so the clip has to run down on unscaled time.
        app.World.Clock.TimeScale = 0f;
        var length = sources[0].Clip!.Length;
        app.Driver.RunSeconds(length + 0.1);
        Assert.Empty(app.Sound.SfxSources);
        Assert.All(sources, s => Assert.True(s.IsDestroyed));
        Assert.Equal(0, app.Audio.ActiveSourceCount);
    }

    [Fact]
    public void An_effect_still_sounding_when_the_level_music_starts_plays_out_and_its_source_goes()
    {
        var app = new SoundApp(_folder);
        app.Sound.Play(Sound("EndLine"));
        app.StepUntil(() => app.Sound.SfxSources.Count == 1);
        var source = app.Sound.SfxSources[0];

        // Starting the soundtracks stops every effect routine.
        app.Sound.LoadLevelSounds(app.Area(1));
        // The music need not have loaded yet. What matters is that this call ends the routines
        // watching the effects, so the finished source has to be removed some other way.
        app.Sound.PlaySoundtracks();
        app.Driver.Step();
        Assert.True(source.IsPlaying);

        app.Driver.RunSeconds(source.Clip!.Length + 0.1);
        Assert.True(source.IsDestroyed);
        Assert.DoesNotContain(source, app.Sound.SfxSources);
    }

    [Fact]
    public void A_looping_effect_lives_as_long_as_its_object_is_active()
    {
        var app = new SoundApp(_folder);
        var holder = app.World.CreateObject("Magnet field");
        // A new sound around the clip of MagnetHit, so that setting Loop leaves the catalogue's
        // shared object as it is.
        var hum = new ScriptableSound { SoundSourceRef = Sound("MagnetHit").SoundSourceRef, ChannelGroup = "Sfx", Loop = true };
        app.Sound.Play(hum, addToFadeQueue: false, loopedObj: holder);
        app.StepUntil(() => app.Sound.SfxSources.Count == 1);
        var source = app.Sound.SfxSources[0];
        app.Driver.RunSeconds(source.Clip!.Length * 3);
        Assert.True(source.IsPlaying);

        holder.SetActive(false);
        app.Driver.Step(2);
        Assert.True(source.IsDestroyed);
        Assert.Empty(app.Sound.SfxSources);
    }

    [Fact]
    public void A_second_fadable_sound_fades_the_first_to_silence_in_a_fifth_of_a_second()
    {
        var app = new SoundApp(_folder);
        var voice = Sound("MentorVoiceLeft");
        var reply = Sound("MentorVoiceRight");
        app.Sound.LoadSingleSfx(voice);
        app.Sound.LoadSingleSfx(reply);
        // Both clips are loaded up front, so the steps counted below measure the fade and not a
        // load.
        app.StepUntil(() => !app.Sound.IsLoading(voice.SoundSourceRef) && !app.Sound.IsLoading(reply.SoundSourceRef));
        app.Sound.Play(voice, addToFadeQueue: true);
        app.StepUntil(() => app.Sound.SfxSources.Count == 1);
        var first = app.Sound.SfxSources[0];
        app.Driver.Step(3);
        Assert.Equal(1f, first.Volume);

        app.Sound.Play(reply, addToFadeQueue: true);
        app.StepUntil(() => app.Sound.SfxSources.Count == 2);
        var second = app.Sound.SfxSources[1];
        // Six steps in, the first sound must be part of the way down, with a wide range for where
        // the fade began. Seven more, thirteen in all, must bring it to exactly 0 while the
        // newcomer stays at full volume.
        app.Driver.Step(6);
        Assert.InRange(first.Volume, 0.3f, 0.8f);
        app.Driver.Step(7);
        Assert.Equal(0f, first.Volume);
        Assert.Equal(1f, second.Volume);

        app.Sound.FadeAllFadables();
        app.Driver.Step(14);
        Assert.Equal(0f, second.Volume);
    }

    [Fact]
    public void Muting_the_effects_silences_those_already_sounding()
    {
        var app = new SoundApp(_folder);
        // The second effect's clip is loaded (on a worker) and played out first: while the steps wait for a load, the
        // game's clock runs on, and the first effect could end before the second one starts.
        app.Sound.Play(Sound("CountdownBeep"));
        app.StepUntil(() => app.Sound.SfxSources.Count == 1);
        app.StepUntil(() => app.Sound.SfxSources.Count == 0);
        app.Sound.Play(Sound("CountdownGo"));
        app.StepUntil(() => app.Sound.SfxSources.Count == 1);
        var source = app.Sound.SfxSources[0];

        // The stored value is a mute flag despite its name: 1 means silent, and UpdateVolume turns
        // it into a volume of 0.
        app.World.Preferences.SetFloat(nameof(AudioPreference.SfxVolume), 1f);
        app.Sound.UpdateVolume(AudioPreference.SfxVolume);
        Assert.Equal(0f, source.Volume);
        // CountdownBeep is loaded by now, so two steps are enough to start it. It joins behind the
        // muted source, which plays on at volume 0 instead of being stopped.
        app.Sound.Play(Sound("CountdownBeep"));
        app.Driver.Step(2);
        Assert.Equal(2, app.Sound.SfxSources.Count);
        Assert.Same(source, app.Sound.SfxSources[0]);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Volume);
        Assert.Equal(0f, app.Sound.SfxSources[1].Volume);
    }

    /// <summary>
    /// The cases are a file that does not exist, a description that is found but has a frequency
    /// below zero, and a path that climbs out of the asset folder.
    /// </summary>
    [Theory]
    [InlineData("Audio/Sfx/NoSuchSound.json", "NoSuchSound")]
    [InlineData("Audio/Sfx/Broken.json", "frequency is -5")]
    [InlineData("../outside.wav", "outside")]
    public void A_missing_or_broken_sound_is_logged_and_skipped(string clipPath, string logged)
    {
        // The sounds come from a folder of their own here, so a broken description can sit beside a good one.
        var assets = Directory.CreateDirectory(Path.Combine(_folder, "assets", "Audio", "Sfx")).FullName;
        File.Copy(Path.Combine(SoundApp.Catalog.Assets.Root, "Audio", "Sfx", "CoinPickup.json"), Path.Combine(assets, "CoinPickup.json"));
        File.WriteAllText(Path.Combine(assets, "Broken.json"), """{ "kind": "sfx", "layers": [ { "wave": "sine", "frequency": -5 } ] }""");
        // The audio reads from the test's own folder while Sound still looks in the shared
        // catalogue, so the CoinPickup reference resolves to the copy made above.
        var app = new SoundApp(_folder, world => GameAudio.EnsureInstalled(world, Path.Combine(_folder, "assets")));
        using var log = new MemoryLogSink();
        var broken = new ScriptableSound { SoundSourceRef = new AssetReference(clipPath), ChannelGroup = "Sfx" };
        app.Sound.Play(broken);
        app.Sound.Play(Sound("CoinPickup"));
        // Loads run on workers: wait until the good sound plays and the broken one has been reported.
        app.StepUntil(() => log.Contains(logged) && app.Sound.SfxSources.Any(s => s.IsPlaying));
        app.Sound.Play(broken);
        app.StepUntil(() => !app.Sound.IsLoading(broken.SoundSourceRef));
        app.Driver.Step(3);

        // Whatever still sounds is the good sound: the broken one left no source behind.
        Assert.All(app.Sound.SfxSources, s => Assert.Equal("CoinPickup", s.Clip?.Name));
        Assert.True(log.Contains(logged), string.Join("\n", log.Messages));
        Assert.Equal(0, app.World.ExceptionCount);
    }
}
