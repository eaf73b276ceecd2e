using Twinrise.Desktop.Audio;
using Twinrise.Engine.Audio;

namespace Twinrise.Desktop.Tests.Audio;

public sealed class ThreadedMixerTests
{
    private const int Rate = 48000;
    private const int Frames = 800;

    private static short[] TakeReady(ThreadedMixer mixer)
    {
        // The mixing thread works ahead; give it a moment before each buffer, as the device's own pace would.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < deadline)
        {
            var before = mixer.Underruns;
            var pcm = mixer.Take();
            var copy = (short[])pcm.Clone();
            mixer.Return(pcm);
            if (mixer.Underruns == before) return copy;
            Thread.Sleep(2);
        }
        throw new TimeoutException("the mixing thread made no buffer");
    }

    [Fact]
    public void The_mixing_thread_delivers_the_voices_sample_for_sample_in_order()
    {
        using var mixer = new ThreadedMixer(Frames, Rate);
        // Mixed buffers made before the voice starts are silent; read until the voice is heard.
        var ramp = new AudioClip("ramp", [.. Enumerable.Range(0, Frames * 5).Select(i => (short)(i % 20000))], 1, Rate);
        mixer.Start(ramp, new VoiceSettings(1f, 1f, -1f, false), 0);

        var heard = new List<short>();
        for (var buffer = 0; buffer < 12; buffer++) heard.AddRange(TakeReady(mixer).Where((_, i) => i % 2 == 0));

        var start = heard.IndexOf(1);
        Assert.True(start >= 1 && heard[start - 1] == 0, "the voice begins at the start of a buffer");
        var gain = MathF.Sqrt(2f);
        for (var n = 0; n < Frames * 5; n++)
            Assert.InRange(Math.Abs(Math.Clamp(MathF.Round(n % 20000 / 32768f * gain * 32767f), short.MinValue, short.MaxValue) - heard[start - 1 + n]), 0, 2);
        Assert.All(heard.Skip(start - 1 + Frames * 5), s => Assert.Equal(0, s));
    }

    [Fact]
    public void A_voice_stopped_on_the_game_thread_falls_silent_once_the_buffers_mixed_ahead_are_played()
    {
        const int depth = 2;
        using var mixer = new ThreadedMixer(Frames, Rate, depth);
        var hum = new AudioClip("hum", [.. Enumerable.Repeat((short)8000, Frames)], 1, Rate);
        var voice = mixer.Start(hum, new VoiceSettings(1f, 1f, 0f, true), 0);
        for (var i = 0; i < depth + 2; i++) TakeReady(mixer);
        Assert.Contains(TakeReady(mixer), s => s != 0);

        mixer.Stop(voice);
        var sounding = 0;
        for (var i = 0; i < depth + 4; i++)
            if (TakeReady(mixer).Any(s => s != 0)) sounding++;

        // What was mixed ahead (and the buffer being mixed when the stop came) still plays; nothing after it.
        Assert.InRange(sounding, 0, depth + 1);
    }
}
