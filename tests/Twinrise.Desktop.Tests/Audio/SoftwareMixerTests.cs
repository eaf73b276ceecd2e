/*
 * Drives the software mixer directly, without a device or a thread, and reads the mixed floats
 * back as sample values. Clips are short ramps whose values tell which frame was played, so a test
 * can name the exact frames it expects to hear. Mixing moves the audible position, while a
 * separate Update call moves the clock behind the reported state; the tests exercise the two
 * independently.
 */
using Twinrise.Desktop.Audio;
using Twinrise.Engine.Audio;

namespace Twinrise.Desktop.Tests.Audio;

public class SoftwareMixerTests
{
    /// <summary>
    /// One frame is one millisecond, so times in seconds convert to frame numbers at sight.
    /// </summary>
    private const int Rate = 1000;

    /// <summary>
    /// Frame k holds (k + 1) * 1000 in each channel, so 3000 means the third frame. Beyond 32
    /// frames the values no longer fit a short and wrap, though none becomes zero in a clip of 100,
    /// which is enough for tests that only ask whether something sounds.
    /// </summary>
    private static AudioClip Ramp(int frames, int channels = 1) =>
        new("ramp", Enumerable.Range(0, frames * channels).Select(i => (short)((i / channels + 1) * 1000)).ToArray(), channels, Rate);

    private static float[] Mix(SoftwareMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Mix(buffer, Rate);
        return buffer;
    }

    /// <summary>
    /// Works out to 1 within rounding: a centred voice keeps its level, and one panned fully to a
    /// side gets the square root of 2 there.
    /// </summary>
    private static readonly float CentreGain = MathF.Cos(MathF.PI / 4f) * MathF.Sqrt(2f);

    [Fact]
    public void A_mono_clip_at_pitch_one_plays_its_samples_on_both_sides()
    {
        var mixer = new SoftwareMixer();
        mixer.Start(Ramp(4), new VoiceSettings(1f, 1f, 0f, false), 0);

        var mix = Mix(mixer, 6);

        float[] expected = [1000, 1000, 2000, 2000, 3000, 3000, 4000, 4000, 0, 0, 0, 0];
        Assert.Equal(expected.Select(v => v / 32768f * CentreGain), mix, new ToleranceComparer(1e-4f));
    }

    [Fact]
    public void Pan_and_volume_shape_the_sides()
    {
        var mixer = new SoftwareMixer();
        mixer.Start(Ramp(2), new VoiceSettings(0.5f, 1f, -1f, false), 0);

        var mix = Mix(mixer, 1);

        Assert.Equal(1000 / 32768f * 0.5f * MathF.Sqrt(2f), mix[0], 4);
        Assert.Equal(0f, mix[1], 4);
    }

    [Fact]
    public void Double_pitch_skips_every_other_sample_and_looping_wraps_around()
    {
        var mixer = new SoftwareMixer();
        mixer.Start(Ramp(4), new VoiceSettings(1f, 2f, 0f, true), 0);

        var left = Mix(mixer, 4).Where((_, i) => i % 2 == 0).Select(v => MathF.Round(v / CentreGain * 32768f));

        // At pitch 2 the frames read are 0, 2, then 4 and 6, which wrap to 0 and 2 in a clip of
        // four.
        Assert.Equal([1000f, 3000f, 1000f, 3000f], left);
    }

    [Fact]
    public void Start_time_seek_and_stereo_clips_are_honoured()
    {
        var mixer = new SoftwareMixer();
        var voice = mixer.Start(Ramp(10, channels: 2), new VoiceSettings(1f, 1f, 0f, false), startTime: 0.004);

        var first = Mix(mixer, 1);
        mixer.Seek(voice, 0.001);
        var afterSeek = Mix(mixer, 1);

        // 0.004 s is frame 4, value 5000; 0.001 s is frame 1, value 2000. The first is read on the
        // left and the second on the right, so both channels are checked.
        Assert.Equal(5000f, MathF.Round(first[0] / CentreGain * 32768f));
        Assert.Equal(2000f, MathF.Round(afterSeek[1] / CentreGain * 32768f));
    }

    [Fact]
    public void PausedAndStoppedVoicesAreSilent_StateFollowsTheEnginesPlayheadRules()
    {
        var mixer = new SoftwareMixer();
        var silent = new SilentAudioBackend();
        var clip = Ramp(100);
        var settings = new VoiceSettings(1f, 1f, 0f, false);
        var voice = mixer.Start(clip, settings, 0);
        var reference = silent.Start(clip, settings, 0);

        mixer.SetPaused(voice, true);
        Assert.All(Mix(mixer, 3), v => Assert.Equal(0f, v));
        mixer.SetPaused(voice, false);
        // The clip lasts 0.1 s. The steps add up to 0.03, 0.08 and 0.12, so the last one passes
        // its end, and the silent backend must agree after each.
        foreach (var dt in new[] { 0.03f, 0.05f, 0.04f })
        {
            mixer.Update(dt);
            silent.Update(dt);
            Assert.Equal(silent.GetState(reference), mixer.GetState(voice));
        }
        Assert.True(mixer.GetState(voice).IsFinished);

        mixer.Stop(voice);
        Assert.Equal(new VoiceState(0, true, false), mixer.GetState(voice));
        // Its time is over but the mix never reached its end: the rest is still heard once, then nothing.
        Assert.Contains(Mix(mixer, 100), v => v != 0f);
        Assert.All(Mix(mixer, 3), v => Assert.Equal(0f, v));

        // Unlike the voice above, this one is stopped before its time is over, so its remaining 90
        // frames must not be heard.
        var cut = mixer.Start(clip, settings, 0);
        Mix(mixer, 10);
        mixer.Stop(cut);
        Assert.All(Mix(mixer, 3), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_silent_voice_keeps_moving_so_a_layer_faded_in_later_is_in_time()
    {
        var mixer = new SoftwareMixer();
        var voice = mixer.Start(Ramp(10), new VoiceSettings(0f, 1f, 0f, true), 0);

        Assert.All(Mix(mixer, 3), v => Assert.Equal(0f, v));
        mixer.Apply(voice, new VoiceSettings(1f, 1f, 0f, true));

        // The three silent frames were still consumed, so the next is the fourth.
        Assert.Equal(4000f, MathF.Round(Mix(mixer, 1)[0] / CentreGain * 32768f));
    }

    [Fact]
    public void A_queued_voice_starts_in_the_same_buffer_at_the_sample_where_the_one_before_ends()
    {
        var mixer = new SoftwareMixer();
        var intro = mixer.Start(Ramp(3), new VoiceSettings(1f, 1f, 0f, false), 0);
        mixer.StartAfter(intro, Ramp(2), new VoiceSettings(1f, 1f, 0f, true));

        var left = Mix(mixer, 7).Where((_, i) => i % 2 == 0).Select(v => MathF.Round(v / CentreGain * 32768f));

        Assert.Equal([1000f, 2000f, 3000f, 1000f, 2000f, 1000f, 2000f], left);
    }

    [Fact]
    public void Releasing_a_clip_stops_its_voices()
    {
        var mixer = new SoftwareMixer();
        var clip = Ramp(10);
        mixer.Start(clip, new VoiceSettings(1f, 1f, 0f, true), 0);
        mixer.Start(Ramp(10), new VoiceSettings(1f, 1f, 0f, true), 0);

        // The other clip has the same samples but is a separate instance, and its voice must
        // survive.
        mixer.Release(clip);

        Assert.Equal(1, mixer.VoiceCount);
    }

    [Fact]
    public void Loud_mixes_are_clipped_not_wrapped()
    {
        short[] pcm = new short[3];

        SoftwareMixer.ToPcm16([2f, -2f, 0.5f], pcm);

        Assert.Equal([short.MaxValue, short.MinValue, (short)16384], pcm);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code; a constant is the
        /// simple way to ensure that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
