/*
 * Checks the sound manager's soundtracks, its cache of level sounds and its volumes. Loading and
 * playing are separate calls: a soundtrack or an area is loaded first, then played, and stopping
 * removes the sources while the cached clips stay until the level's assets are unloaded. The tests
 * step frames by hand and wait in real time where worker threads load clips. Mute settings live in
 * the data folder, so a second SoundApp on the same folder acts as a restart.
 */
using Twinrise.Engine.Audio;
using Twinrise.Engine.Storage;
using Twinrise.Game.Audio;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Audio;

public sealed class SoundManagerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-sound-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_menu_soundtrack_loads_and_plays_on_the_music_group()
    {
        var app = new SoundApp(_folder);
        // The app-wide object carries the ears: without a listener everything would play in silence.
        Assert.Equal(1, app.Audio.ListenerCount);
        // Runs the load to its end first, so that two steps are enough below for both sources to
        // exist.
        app.Run(app.Sound.CoLoadUISoundtrack());
        Assert.True(app.Sound.IsCached(app.Sound.uiSoundtrack!.SoundSourceRef));

        app.Sound.PlayUISoundtrack();
        app.Driver.Step(2);

        // The intro plays on one source; its loop waits on a second one to follow it.
        Assert.Equal(2, app.Sound.SoundtrackSources.Count);
        var (intro, loop) = (app.Sound.SoundtrackSources[0], app.Sound.SoundtrackSources[1]);
        Assert.True(intro.IsPlaying);
        Assert.False(intro.Loop);
        Assert.True(loop.Loop);
        Assert.Equal("MenuTheme (intro)", intro.Clip!.Name);
        Assert.Equal("MenuTheme (loop)", loop.Clip!.Name);
        Assert.All(app.Sound.SoundtrackSources, s => Assert.Equal(app.Audio.Mixer.Music, s.OutputGroup));
        Assert.All(app.Sound.SoundtrackSources, s => Assert.Equal(1f, s.Volume));
        Assert.Equal(2, Assert.Single(app.Sound.Soundtracks).audioSources.Count);

        // Just past the end of the intro the loop must have taken over, without another call to
        // the manager.
        app.Driver.RunSeconds(intro.Clip.Length + 0.1);
        Assert.False(intro.IsPlaying);
        Assert.True(loop.IsPlaying);

        app.Sound.StopSoundtracks();
        app.Driver.Step();
        Assert.Empty(app.Sound.SoundtrackSources);
        Assert.Empty(app.Sound.Soundtracks);
        Assert.True(intro.IsDestroyed && loop.IsDestroyed);
        Assert.Equal(0, app.Audio.ActiveSourceCount);
    }

    [Fact]
    public void Level_sounds_load_for_the_level_and_leave_the_cache_with_it()
    {
        var app = new SoundApp(_folder);
        var area = app.Area(1);
        app.Sound.LoadLevelSounds(area);
        var music = area.Soundtracks[0].Soundtrack!.SoundSourceRef;
        // Checked right after the request, with no frame stepped: a sound counts as cached from
        // the moment it is asked for, even while its clip is still loading. Use IsLoading to learn
        // whether it is ready.
        Assert.True(app.Sound.IsCached(music));
        Assert.True(app.Sound.IsCached(area.BallBounceSfx!.SoundSourceRef));
        Assert.True(app.Sound.IsCached(area.WarperHitSfxBis!.SoundSourceRef));
        Assert.Equal(1, app.Audio.Clips.ReferenceCount(music.Path));
        app.StepUntil(() => !app.Sound.IsLoading(music));

        // Waits for the clips of all layers, since a layer that loaded late could not start in
        // step with the others.
        app.StepUntil(() => area.Soundtracks.All(t => !app.Sound.IsLoading(t.Soundtrack!.SoundSourceRef)));
        app.Sound.PlaySoundtracks();
        app.StepUntil(() => app.Sound.Soundtracks.Count == area.Soundtracks.Count);
        app.Driver.Step();
        Assert.Equal(area.Soundtracks.Count, app.Sound.SoundtrackSources.Count);
        Assert.All(app.Sound.SoundtrackSources, s => Assert.True(s.IsPlaying));
        // Every layer of the area starts together, so they stay in time.
        Assert.Single(app.Sound.SoundtrackSources.Select(s => s.Time).Distinct());

        app.Sound.StopSoundtracks();
        // Leaving the level: the scene flow releases every load of the level and the sound manager forgets them.
        Twinrise.Game.App.Flow.SceneLoader.Of(app.World)!.UnloadLevelAssets();
        app.Driver.Step();
        // Both records must let go: the manager's cache forgets the sound, and the clip store's
        // count falls from the 1 seen above to 0.
        Assert.False(app.Sound.IsCached(music));
        Assert.False(app.Sound.IsCached(area.BallBounceSfx!.SoundSourceRef));
        Assert.Equal(0, app.Audio.Clips.ReferenceCount(music.Path));
    }

    /// <summary>
    /// A height above zero, such as 45, means the area changes over to its Bis effects. With 0 or
    /// -1 there is no change-over, so the Bis clip is not loaded while the plain one still is.
    /// </summary>
    [Theory]
    [InlineData(45f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void The_alternative_effects_load_only_for_an_area_that_switches_to_them(float switchHeight, bool loaded)
    {
        var app = new SoundApp(_folder);
        var sounds = SoundApp.Catalog.Assets;
        var area = new MacroAreaSettings
        {
            AltitudeSwitchSfx = switchHeight,
            BallBounceSfx = sounds.Load<ScriptableSound>("Resources/Sounds/BallBounce"),
            BallBounceSfxBis = sounds.Load<ScriptableSound>("Resources/Sounds/BallBounceBis"),
        };
        app.Sound.LoadLevelSounds(area);
        Assert.True(app.Sound.IsCached(area.BallBounceSfx!.SoundSourceRef));
        Assert.Equal(loaded, app.Sound.IsCached(area.BallBounceSfxBis!.SoundSourceRef));
    }

    [Fact]
    public void Muting_applies_at_once_to_what_sounds_and_again_after_a_restart()
    {
        var app = new SoundApp(_folder);
        app.Run(app.Sound.CoLoadUISoundtrack());
        app.Sound.PlayUISoundtrack();
        app.Driver.Step();
        Assert.NotEmpty(app.Sound.SoundtrackSources);

        // As with the effects, 1 stands for muted. Save writes it to the folder, where the
        // restarted app below finds it; UpdateVolume applies it to the sources that sound now.
        app.World.Preferences.SetFloat(nameof(AudioPreference.MusicVolume), 1f);
        app.World.Preferences.Save();
        app.Sound.UpdateVolume(AudioPreference.MusicVolume);
        Assert.Equal(0f, app.Sound.musicVolume);
        Assert.All(app.Sound.SoundtrackSources, s => Assert.Equal(0f, s.Volume));

        var restarted = new SoundApp(_folder);
        Assert.Equal(0f, restarted.Sound.musicVolume);
        // The effects have a setting of their own, so muting the music must leave them at full
        // volume.
        Assert.Equal(1f, restarted.Sound.sfxVolume);
    }
}
