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
        app.Run(app.Sound.CoLoadUISoundtrack());
        Assert.True(app.Sound.IsCached(app.Sound.uiSoundtrack!.SoundSourceRef));

        app.Sound.PlayUISoundtrack();
        app.Driver.Step(2);

        var source = Assert.Single(app.Sound.SoundtrackSources);
        Assert.True(source.IsPlaying);
        Assert.Equal(app.Audio.Mixer.Music, source.OutputGroup);
        Assert.Equal(1f, source.Volume);
        Assert.Single(app.Sound.Soundtracks);

        app.Sound.StopSoundtracks();
        app.Driver.Step();
        Assert.Empty(app.Sound.SoundtrackSources);
        Assert.Empty(app.Sound.Soundtracks);
        Assert.True(source.IsDestroyed);
        Assert.Equal(0, app.Audio.ActiveSourceCount);
    }

    [Fact]
    public void Level_sounds_load_for_the_level_and_leave_the_cache_with_it()
    {
        var app = new SoundApp(_folder);
        var area = app.Area(1);
        app.Sound.LoadLevelSounds(area);
        var music = area.Soundtracks[0].Soundtrack!.SoundSourceRef;
        Assert.True(app.Sound.IsCached(music));
        Assert.True(app.Sound.IsCached(area.BallBounceSfx!.SoundSourceRef));
        Assert.True(app.Sound.IsCached(area.WarperHitSfxBis!.SoundSourceRef));
        Assert.Equal(1, app.Audio.Clips.ReferenceCount(music.Path));
        app.StepUntil(() => !app.Sound.IsLoading(music));

        app.Sound.PlaySoundtracks();
        app.StepUntil(() => app.Sound.Soundtracks.Count == 1);
        app.Driver.Step();
        Assert.True(Assert.Single(app.Sound.SoundtrackSources).IsPlaying);

        app.Sound.StopSoundtracks();
        app.Sound.RemoveAssets();
        app.Driver.Step();
        Assert.False(app.Sound.IsCached(music));
        Assert.False(app.Sound.IsCached(area.BallBounceSfx!.SoundSourceRef));
        Assert.Equal(0, app.Audio.Clips.ReferenceCount(music.Path));
    }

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
        var source = Assert.Single(app.Sound.SoundtrackSources);

        app.World.Preferences.SetFloat(nameof(AudioPreference.MusicVolume), 1f);
        app.World.Preferences.Save();
        app.Sound.UpdateVolume(AudioPreference.MusicVolume);
        Assert.Equal(0f, app.Sound.musicVolume);
        Assert.Equal(0f, source.Volume);

        var restarted = new SoundApp(_folder);
        Assert.Equal(0f, restarted.Sound.musicVolume);
        Assert.Equal(1f, restarted.Sound.sfxVolume);
    }
}
