/*
 * Checks how the height of the camera sets the volume of the layered soundtracks. The first test
 * covers the formula in AltitudeVolume alone. The others open a real level with three layers
 * through OpenLayeredLevel, then place the camera and read the volumes with VolumesAt. They show
 * when the heights rule, when a fade takes over and what muting does to both.
 */
using System.Numerics;
using Twinrise.Game.Actors;
using Twinrise.Game.Audio;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Audio;

public sealed class AltitudeMusicTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-altitude-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The order of the two heights picks the direction. With 10 and 20, height 15 gives (15 - 10)
    /// / 10 = 0.5 rising; with 20 and 10 the same span is falling. If either height is zero or
    /// negative, or both are equal, there is no fade and the volume is full.
    /// </summary>
    [Theory]
    // Fading in from 10 to 20.
    [InlineData(10f, 20f, 0f, 0f)]
    [InlineData(10f, 20f, 9.9f, 0f)]
    [InlineData(10f, 20f, 10f, 0f)]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(10f, 20f, 20f, 1f)]
    [InlineData(10f, 20f, 200f, 1f)]
    // Fading out from 10 to 20.
    [InlineData(20f, 10f, 0f, 1f)]
    [InlineData(20f, 10f, 9.9f, 1f)]
    [InlineData(20f, 10f, 10f, 1f)]
    [InlineData(20f, 10f, 15f, 0.5f)]
    [InlineData(20f, 10f, 20f, 0f)]
    [InlineData(20f, 10f, 25f, 0f)]
    // Fade heights not set: full volume everywhere.
    [InlineData(0f, 0f, 50f, 1f)]
    [InlineData(0f, 20f, 5f, 1f)]
    [InlineData(15f, 15f, 5f, 1f)]
    [InlineData(-10f, 20f, 5f, 1f)]
    public void The_soundtrack_volume_follows_the_camera_height(float first, float second, float height, float expected)
    {
        Assert.Equal(expected, AltitudeVolume.At(height, first, second, musicVolume: 1f), 4);
        // The music volume scales the result, so a half-faded layer at half volume plays at 0.25.
        Assert.Equal(expected * 0.5f, AltitudeVolume.At(height, first, second, musicVolume: 0.5f), 4);
        Assert.Equal(0f, AltitudeVolume.At(height, first, second, musicVolume: 0f));
    }

    /// <summary>
    /// The three layers use the same sound and differ only in their heights: the first always
    /// plays, the second fades in from 10 to 20 and the third fades out over the same span. The
    /// volume arrays in the tests follow this order.
    /// </summary>
    private (SoundApp App, LevelSession Session, Actors.CameraManager Camera) OpenLayeredLevel()
    {
        var app = new SoundApp(_folder);
        app.World.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(app.World, SoundApp.Catalog, SoundApp.Catalog.Level(101)!);
        var music = SoundApp.Catalog.Assets.Load<ScriptableSound>("Resources/Sounds/MusicArea1Base");
        var area = new MacroAreaSettings
        {
            Soundtracks = [new SingleSoundtrack(0f, 0f, music), new SingleSoundtrack(10f, 20f, music), new SingleSoundtrack(20f, 10f, music)],
        };
        app.Sound.LoadLevelSounds(area);
        // The sound file loads in the background, so the soundtracks are started only once it is
        // there.
        app.StepUntil(() => !app.Sound.IsLoading(music.SoundSourceRef));
        app.Sound.PlaySoundtracks();
        app.StepUntil(() => app.Sound.Soundtracks.Count == 3);
        // The camera is held where the test puts it.
        var camera = app.World.FindObjectOfType<CameraManager>()!;
        camera.Enabled = false;
        return (app, session, camera);
    }

    /// <summary>
    /// Moves the camera and steps one frame, since volumes follow the height only when a frame
    /// runs. Each call therefore also advances the game. Single demands exactly one audio source
    /// per layer.
    /// </summary>
    private static float[] VolumesAt(SoundApp app, CameraManager camera, float height)
    {
        camera.GetCameraTransform().Position = new Vector3(0f, height, -10f);
        app.Driver.Step();
        return [.. app.Sound.Soundtracks.Select(t => Assert.Single(t.audioSources).Volume)];
    }

    [Fact]
    public void In_a_match_the_layers_join_and_leave_as_the_camera_climbs_and_freeze_at_the_end_of_the_level()
    {
        var (app, session, camera) = OpenLayeredLevel();
        Assert.Equal([1f, 0f, 1f], VolumesAt(app, camera, 5f));
        Assert.Equal([1f, 0.5f, 0.5f], VolumesAt(app, camera, 15f));
        Assert.Equal([1f, 1f, 0f], VolumesAt(app, camera, 30f));

        // A fade asked for during play is overruled by the heights at the next frame.
        app.Sound.FadeSoundtracks(0.5f, 1f);
        app.Driver.Step(40);
        Assert.Equal([1f, 1f, 0f], VolumesAt(app, camera, 30f));

        // At the end of the level the heights no longer rule: the fade down lasts.
        session.Controller.ChangePhase(Phase.EndLevel);
        app.Sound.FadeSoundtracks(0.5f, 1f);
        app.Driver.Step(40);
        // Under the height rule, height 5 would give 1, 0 and 1. The same silenced volume on each
        // layer shows that the rule has stopped.
        Assert.All(VolumesAt(app, camera, 5f), v => Assert.Equal(app.Sound.silencedVolume, v));
        Assert.Equal(0, app.World.ExceptionCount);
    }

    [Fact]
    public void With_the_music_muted_every_layer_stays_silent_and_fades_do_nothing()
    {
        var (app, _, camera) = OpenLayeredLevel();
        // A stored 1 silences the music here, the reverse of what the key's name suggests.
        // UpdateVolume is called after the write so that the sound system takes the new value up.
        app.World.Preferences.SetFloat(nameof(AudioPreference.MusicVolume), 1f);
        app.Sound.UpdateVolume(AudioPreference.MusicVolume);
        foreach (var height in new[] { 0f, 15f, 30f }) Assert.Equal([0f, 0f, 0f], VolumesAt(app, camera, height));

        // The fade gets 120 frames, two seconds, to raise a layer by mistake.
        app.Sound.FadeSoundtracks(1.5f, -1f);
        app.Driver.Step(120);
        Assert.Equal([0f, 0f, 0f], VolumesAt(app, camera, 30f));
    }
}
