/*
 * Checks that a voice queued behind another stays at time 0 until that one ends and then continues
 * without a gap. The first two tests call SilentAudioBackend directly, with StartAfter and
 * hand-fed Update steps; the last goes through AudioSource.PlayAfter and the world's frames. The
 * central rule is that when the first voice ends partway through a step, the rest of that step
 * belongs to the queued one.
 */
using Twinrise.Engine.Audio;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Tests.Audio;

public sealed class QueuedVoiceTests
{
    private static AudioClip Clip(double seconds) => new("clip", new short[(int)(seconds * 1000)], 1, 1000);

    private static readonly VoiceSettings Once = new(1f, 1f, 0f, false);
    private static readonly VoiceSettings Looping = new(1f, 1f, 0f, true);

    /// <summary>
    /// In the last case three steps make 0.6 s and the intro takes 0.25 of them, leaving 0.35 for
    /// the loop. In the second the intro ends exactly on a step, so nothing is carried over.
    /// </summary>
    [Theory]
    // Intro length, frame steps: the loop's time after the steps, carrying over what the intro left of the last step.
    [InlineData(0.5, new[] { 0.3, 0.3 }, 0.1)]
    [InlineData(0.5, new[] { 0.5, 0.2 }, 0.2)]
    [InlineData(0.5, new[] { 0.1, 0.1 }, 0.0)]
    [InlineData(0.25, new[] { 0.2, 0.2, 0.2 }, 0.35)]
    public void A_queued_voice_waits_for_the_one_before_and_takes_over_its_leftover_time(double introSeconds, double[] steps, double expected)
    {
        var backend = new SilentAudioBackend();
        var intro = backend.Start(Clip(introSeconds), Once, 0);
        var loop = backend.StartAfter(intro, Clip(1), Looping);
        foreach (var step in steps) backend.Update((float)step);
        // Steps are passed as float, so times are compared to three decimals only.
        Assert.Equal(expected, backend.GetState(loop).Time, 3);
        Assert.False(backend.GetState(loop).IsFinished);
    }

    [Fact]
    public void A_voice_queued_behind_one_that_is_gone_starts_at_once()
    {
        var backend = new SilentAudioBackend();
        var intro = backend.Start(Clip(0.5), Once, 0);
        var loop = backend.StartAfter(intro, Clip(1), Looping);
        backend.Update(0.1f);
        backend.Stop(intro);
        backend.Update(0.2f);
        // The intro was stopped, not played out, so there is no leftover to hand on: this update
        // only releases the loop at 0, and the next one moves it.
        Assert.Equal(0.0, backend.GetState(loop).Time, 3);
        backend.Update(0.2f);
        Assert.Equal(0.2, backend.GetState(loop).Time, 3);
    }

    [Fact]
    public void Sources_follow_each_other_through_the_audio_system()
    {
        var world = new Twinrise.Engine.Core.World();
        var system = AudioSystem.Install(world, new SilentAudioBackend());
        var holder = world.CreateObject("Music");
        var intro = holder.AddComponent<AudioSource>(s => s.Clip = Clip(0.1));
        var loop = holder.AddComponent<AudioSource>(s => { s.Clip = Clip(1); s.Loop = true; });
        intro.Play();
        loop.PlayAfter(intro);
        var driver = new FixedStepDriver(world, 0.05f);
        driver.Step(3);
        Assert.False(intro.IsPlaying);
        Assert.True(loop.IsPlaying);
        // Three steps of 0.05 s are 0.15 s, of which the intro uses 0.1. Once it has ended, the
        // intro no longer counts as an active source.
        Assert.Equal(0.05, loop.Time, 3);
        Assert.Equal(1, system.ActiveSourceCount);
    }
}
