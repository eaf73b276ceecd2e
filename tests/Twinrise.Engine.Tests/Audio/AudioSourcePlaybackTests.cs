/*
 * Checks how an AudioSource's time, playing state and voices change as frames are stepped, under
 * pitch, looping, pausing, seeking, one-shots and clip changes. Each test builds its own
 * AudioTestWorld, acts on a source, then steps the driver, so expected times are step counts times
 * 1/8 s, multiplied by the pitch. The clip and the one-shots take voices from one backend, so
 * voice counts show what is still sounding as well as what the source reports. PlayOnFrame covers
 * the case where playback starts inside a frame instead of between two.
 */
using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Tests.Audio;

public sealed class AudioSourcePlaybackTests
{
    /// <summary>
    /// A negative pitch starts at the clip's end and runs backwards: two steps at -1 give 1 - 0.25
    /// = 0.75. With looping, ten steps go 1.25 s back, pass the start and wrap to 0.75. A clip that
    /// ends without looping reports time 0, not its length, and pitch 0 holds the time at 0 while
    /// the source still counts as playing.
    /// </summary>
    [Theory]
    // pitch, loop, frames of 1/8 s, expected time, still playing (clip of 1 s)
    [InlineData(1f, false, 7, 0.875, true)]
    [InlineData(1f, false, 8, 0.0, false)]
    [InlineData(1f, true, 8, 0.0, true)]
    [InlineData(1f, true, 12, 0.5, true)]
    [InlineData(2f, false, 3, 0.75, true)]
    [InlineData(2f, false, 4, 0.0, false)]
    [InlineData(0.5f, false, 15, 0.9375, true)]
    [InlineData(-1f, false, 2, 0.75, true)]
    [InlineData(-1f, false, 8, 0.0, false)]
    [InlineData(-1f, true, 10, 0.75, true)]
    [InlineData(0f, false, 100, 0.0, true)]
    public void Time_and_end_follow_pitch_and_loop(float pitch, bool loop, int frames, double time, bool playing)
    {
        var test = new AudioTestWorld();
        var source = test.CreateSource(AudioTestWorld.Clip(1.0));
        source.Pitch = pitch;
        source.Loop = loop;

        source.Play();
        test.Driver.Step(frames);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(time, source.Time, 9);
    }

    [Fact]
    public void A_clip_started_during_a_frame_ends_exactly_its_length_later()
    {
        var test = new AudioTestWorld();
        var source = test.CreateSource(AudioTestWorld.Clip(0.5));
        var starter = source.GameObject.AddComponent<PlayOnFrame>();
        // The clip lasts four steps and starts during step 3, whose time is not charged to it, so
        // it ends on step 7. Counting the starting frame would end it on step 6, which the second
        // check rules out.
        starter.Frame = 3;

        test.Driver.Step(3);
        Assert.True(source.IsPlaying);
        test.Driver.Step(3);
        Assert.True(source.IsPlaying);
        test.Driver.Step(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, test.Backend.VoiceCount);
    }

    [Fact]
    public void Playback_runs_on_real_time_while_the_game_clock_is_stopped()
    {
        var test = new AudioTestWorld();
        // With a scale of 0 the game clock stands still, yet four steps must still move the source
        // by 4 x 0.125 = 0.5 s.
        test.World.Clock.TimeScale = 0;
        var source = test.CreateSource(AudioTestWorld.Clip(1.0));

        source.Play();
        test.Driver.Step(4);

        Assert.Equal(0.5, source.Time, 9);
    }

    [Fact]
    public void Pause_holds_the_time_and_unpause_goes_on_from_there()
    {
        var test = new AudioTestWorld();
        var source = test.CreateSource(AudioTestWorld.Clip(1.0));
        source.Play();
        test.Driver.Step(3);

        source.Pause();
        // Twenty steps are 2.5 s, longer than the whole clip, so a pause that let time run on
        // would show up here.
        test.Driver.Step(20);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.375, source.Time, 9);

        source.UnPause();
        // From 0.375 four steps reach 0.875, still inside the clip; the fifth reaches 1.0 and ends
        // it, which must leave the source neither playing nor paused.
        test.Driver.Step(4);
        Assert.True(source.IsPlaying);
        test.Driver.Step(1);
        Assert.False(source.IsPlaying);
        Assert.False(source.IsPaused);
    }

    [Fact]
    public void Stop_rewinds_and_a_time_set_while_stopped_is_where_the_next_play_starts()
    {
        var test = new AudioTestWorld();
        var source = test.CreateSource(AudioTestWorld.Clip(1.0));
        source.Play();
        test.Driver.Step(2);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);

        // The stopped source has no voice to move, so the value has to be kept for the next Play:
        // 0.75 plus one step is 0.875, and the second step reaches the end.
        source.Time = 0.75;
        source.Play();
        test.Driver.Step(1);
        Assert.Equal(0.875, source.Time, 9);
        test.Driver.Step(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Playing_a_paused_source_restarts_it_and_wakes_its_one_shots()
    {
        var test = new AudioTestWorld();
        var source = test.CreateSource(AudioTestWorld.Clip(1.0));
        source.Play();
        source.PlayOneShot(AudioTestWorld.Clip(0.5));
        test.Driver.Step(2);
        source.Pause();

        // Play on a paused source starts the clip from 0, so two steps give 0.25 and not 0.5. The
        // one-shot goes on from where it was held: it had 0.25 s left, which the same two steps
        // use up, leaving the clip's voice alone.
        source.Play();
        test.Driver.Step(2);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.25, source.Time, 9);
        Assert.Equal(1, source.VoiceCount);
    }

    [Fact]
    public void Seeking_a_playing_source_moves_its_voice()
    {
        var test = new AudioTestWorld();
        var source = test.CreateSource(AudioTestWorld.Clip(2.0));
        source.Play();
        test.Driver.Step(1);

        source.Time = 1.5;
        test.Driver.Step(2);

        Assert.Equal(1.75, source.Time, 9);
        // A time past the end is clamped to the clip's length instead of being refused or wrapped.
        source.Time = 99;
        Assert.Equal(2.0, source.Time, 9);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_its_voices()
    {
        var test = new AudioTestWorld();
        var first = test.CreateSource(AudioTestWorld.Clip(1.0));
        var second = test.CreateSource(AudioTestWorld.Clip(1.0));
        first.Play();
        second.Play();

        first.Enabled = false;
        test.World.Destroy(second.GameObject);
        test.Driver.Step(1);

        Assert.False(first.IsPlaying);
        Assert.Equal(0, test.Backend.VoiceCount);
        // Play on a disabled source has no effect, so a caller must enable it first.
        first.Play();
        Assert.False(first.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var test = new AudioTestWorld();
        var source = test.CreateSource(AudioTestWorld.Clip(1.0));
        source.Play();

        source.Clip = AudioTestWorld.Clip(2.0);

        // No step runs between the assignment and these checks, so the setter itself has to stop
        // the voice; the new clip does not start by itself.
        Assert.False(source.IsPlaying);
        Assert.Equal(0, test.Backend.VoiceCount);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing()
    {
        var test = new AudioTestWorld();
        var source = test.CreateSource();

        source.Play();
        test.Driver.Step(1);

        Assert.False(source.IsPlaying);
        // A source with nothing to play must not be counted as active either, even though Play was
        // called.
        Assert.Equal(0, test.Audio.ActiveSourceCount);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_end_on_their_own()
    {
        var test = new AudioTestWorld();
        var source = test.CreateSource(AudioTestWorld.Clip(1.0));
        source.Loop = true;
        // The source loops, but its one-shots do not: the 0.25 s one ends after two steps and the
        // 0.5 s one after four, which leaves only the looping clip of the three voices.
        source.PlayOneShot(AudioTestWorld.Clip(0.25));
        Assert.True(source.IsPlaying);

        source.Play();
        source.PlayOneShot(AudioTestWorld.Clip(0.5));
        Assert.Equal(3, source.VoiceCount);

        test.Driver.Step(2);
        Assert.Equal(2, source.VoiceCount);
        test.Driver.Step(2);
        Assert.Equal(1, source.VoiceCount);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.Equal(0, test.Backend.VoiceCount);
    }

    [Fact]
    public void A_one_shot_alone_counts_as_playing_until_it_ends()
    {
        var test = new AudioTestWorld();
        var source = test.CreateSource();

        source.PlayOneShot(AudioTestWorld.Clip(0.25), 0.5f);
        test.Driver.Step(1);
        Assert.True(source.IsPlaying);
        // Half of the 0.25 s has been heard. Pausing makes IsPlaying false without finishing the
        // one-shot, and the one step after UnPause covers the remaining 0.125 s.
        source.Pause();
        test.Driver.Step(4);
        Assert.False(source.IsPlaying);
        source.UnPause();
        test.Driver.Step(1);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, test.Backend.VoiceCount);
    }

    /// <summary>
    /// Starts the source from inside a world step. It expects an AudioSource on the same object and
    /// fails with a null reference if there is none.
    /// </summary>
    private sealed class PlayOnFrame : Component
    {
        public int Frame { get; set; }

        protected internal override void Update()
        {
            // Equality, not a lower bound, keeps this to one frame; later frames would otherwise
            // restart the clip again and again.
            if (World.Clock.FrameCount == Frame) GetComponent<AudioSource>()!.Play();
        }
    }
}
