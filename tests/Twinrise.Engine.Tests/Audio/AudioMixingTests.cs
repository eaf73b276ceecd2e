/*
 * Checks the volume that reaches the audio device, as the test backend records it. A source's own
 * volume is combined with its mixer group and the master, then silenced if there is no enabled
 * listener or the voice budget is used up. Changes arrive with a driver step, so the tests set
 * values, step, and then read the backend through VolumeOf.
 */
using Twinrise.Engine.Audio;

namespace Twinrise.Engine.Tests.Audio;

public sealed class AudioMixingTests
{
    /// <summary>
    /// The volumes multiply, as in 0.5 * 0.5 * 0.8 = 0.2. A source volume outside 0 to 1 is
    /// clamped, so 2 counts as 1 and -1 as 0, and a muted group gives 0 whatever the rest.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> Volumes => new()
    {
        // source volume, group volume, group muted, master volume, volume sent to the device
        { 1f, 1f, false, 1f, 1f },
        { 0.5f, 0.5f, false, 0.8f, 0.2f },
        { 1f, 0.25f, false, 1f, 0.25f },
        { 0.7f, 1f, true, 1f, 0f },
        { 2f, 1f, false, 1f, 1f },
        { -1f, 1f, false, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_voice_hears_source_group_and_master_volume(float sourceVolume, float groupVolume, bool muted, float masterVolume, float expected)
    {
        var test = new AudioTestWorld();
        var sfx = test.Audio.Mixer.Group("Sfx");
        sfx.Volume = groupVolume;
        sfx.Mute = muted;
        test.Audio.Mixer.Master.Volume = masterVolume;
        var source = test.CreateSource(AudioTestWorld.Clip(1.0));
        source.OutputGroup = sfx;
        source.Volume = sourceVolume;

        source.Play();
        test.Driver.Step(1);

        // Compared to five decimals, since the product of floats need not be exact.
        Assert.Equal(expected, VolumeOf(test, source), 5);
    }

    [Fact]
    public void Changing_a_group_reaches_sounds_already_playing()
    {
        var test = new AudioTestWorld();
        var music = test.Audio.Mixer.Music;
        var source = test.CreateSource(AudioTestWorld.Clip(4.0));
        source.OutputGroup = music;
        source.Play();
        test.Driver.Step(1);

        music.Volume = 0.5f;
        // The source is not restarted; the step alone carries the new group volume to the playing
        // voice.
        test.Driver.Step(1);
        Assert.Equal(0.5f, VolumeOf(test, source), 5);

        test.Audio.Mixer.Master.Mute = true;
        test.Driver.Step(1);
        Assert.Equal(0f, VolumeOf(test, source));
    }

    [Fact]
    public void Groups_are_found_by_the_names_sounds_give_and_made_on_first_use()
    {
        var mixer = new AudioMixer();

        var voices = mixer.Group("Voices", parentName: "Sfx");

        Assert.Same(voices, mixer.Group("Voices"));
        Assert.Same(mixer.Sfx, voices.Parent);
        Assert.Same(mixer.Master, mixer.Group(""));
        mixer.Sfx.Mute = true;
        // Voices itself is not muted; the silence comes down from its parent.
        Assert.Equal(0f, voices.EffectiveVolume);
    }

    [Fact]
    public void Without_an_enabled_listener_sounds_play_on_in_silence()
    {
        var test = new AudioTestWorld();
        var source = test.CreateSource(AudioTestWorld.Clip(2.0));
        source.Play();
        test.Driver.Step(1);
        Assert.Equal(1f, VolumeOf(test, source));

        test.Listener!.Enabled = false;
        test.Driver.Step(1);
        Assert.Equal(0f, VolumeOf(test, source));
        Assert.True(source.IsPlaying);
        // Each step advances 0.125 seconds, so two steps give 0.25: the silent frame counted like
        // the audible one.
        Assert.Equal(0.25, source.Time, 9);

        test.Listener.Enabled = true;
        test.Driver.Step(1);
        Assert.Equal(1f, VolumeOf(test, source));
    }

    [Fact]
    public void Beyond_the_voice_budget_the_least_important_sources_are_muted_but_keep_time()
    {
        var test = new AudioTestWorld();
        // Three sources compete for two places. A lower number matters more, so 10 and 50 are
        // heard and 200 is muted, though it was started before 50.
        test.Audio.MaxAudibleVoices = 2;
        var important = Start(test, priority: 10);
        var unimportant = Start(test, priority: 200);
        var middle = Start(test, priority: 50);

        test.Driver.Step(2);

        Assert.True(important.IsAudible);
        Assert.True(middle.IsAudible);
        Assert.False(unimportant.IsAudible);
        Assert.Equal(0f, VolumeOf(test, unimportant));
        Assert.Equal(0.25, unimportant.Time, 9);

        important.Stop();
        // Stopping one source frees a place, and this step hands it to the muted one, which plays
        // on from its current time.
        test.Driver.Step(1);
        Assert.True(unimportant.IsAudible);
        Assert.Equal(1f, VolumeOf(test, unimportant));
    }

    private static AudioSource Start(AudioTestWorld test, int priority)
    {
        var source = test.CreateSource(AudioTestWorld.Clip(4.0), $"p{priority}");
        source.Priority = priority;
        source.Play();
        return source;
    }

    private static float VolumeOf(AudioTestWorld test, AudioSource source)
    {
        // Reads the value sent to the device, not the source's own Volume property. The source
        // needs a live main voice, so call this only while it is playing; without settings to
        // read, Value throws.
        return test.Backend.GetSettings(source.MainVoice)!.Value.Volume;
    }
}
