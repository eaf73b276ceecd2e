using Twinrise.Engine.Core;
using Twinrise.Engine.Platform.Local;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Tests.Platform;

public sealed class LocalAdvertisingTests
{
    [Fact]
    public void A_video_watched_to_the_end_pays_once_after_its_countdown()
    {
        using var folder = new TempFolder();
        var (ads, driver) = Running(folder);
        var results = new List<bool>();
        AdPlayback? shown = null;
        ads.PlaybackStarted += p => shown = p;

        ads.ShowRewardedVideo(results.Add);

        Assert.NotNull(shown);
        Assert.Same(shown, ads.Current);
        Assert.False(ads.IsRewardedVideoAvailable);
        // The video lasts 5 seconds. With 2.5 left the display rounds up to 3, and with 0.125
        // left, after 4.875 seconds, it still says 1. One more frame of 0.125 ends it.
        driver.RunSeconds(2.5);
        Assert.Equal(3, shown.RemainingWholeSeconds);
        driver.RunSeconds(2.375);
        Assert.Empty(results);
        Assert.Equal(1, shown.RemainingWholeSeconds);
        driver.RunSeconds(0.125);
        Assert.Equal([true], results);
        Assert.Equal(AdPlaybackState.Completed, shown.State);
        Assert.Null(ads.Current);
        Assert.True(ads.IsRewardedVideoAvailable);
        // Keeps running past the end to show that the reward is not paid again.
        driver.RunSeconds(10);
        Assert.Single(results);
    }

    [Fact]
    public void A_skipped_video_pays_nothing()
    {
        using var folder = new TempFolder();
        var (ads, driver) = Running(folder);
        var results = new List<bool>();
        ads.ShowRewardedVideo(results.Add);
        var playback = ads.Current!;
        driver.RunSeconds(2);

        playback.Skip();
        // The second skip must change nothing, and neither may the time that would have completed
        // the video.
        playback.Skip();
        driver.RunSeconds(10);

        Assert.Equal([false], results);
        Assert.Equal(AdPlaybackState.Skipped, playback.State);
        var late = new List<bool>();
        // Subscribing after the end calls the handler at once with the stored result, so a late
        // listener does not wait forever.
        playback.Finished += late.Add;
        Assert.Equal([false], late);
    }

    [Fact]
    public void The_countdown_runs_on_real_time_while_the_game_clock_is_stopped()
    {
        using var folder = new TempFolder();
        var (ads, driver) = Running(folder);
        // A time scale of 0 stops game time, yet five seconds of frames must still finish the
        // video.
        driver.World.Clock.TimeScale = 0;
        var results = new List<bool>();

        ads.ShowRewardedVideo(results.Add);
        driver.RunSeconds(5);

        Assert.Equal([true], results);
    }

    [Fact]
    public void Before_initialisation_or_during_a_video_no_other_video_is_shown()
    {
        using var folder = new TempFolder();
        var ads = new LocalAdvertising(folder.Path);
        var results = new List<bool>();

        ads.ShowRewardedVideo(results.Add);
        Assert.Equal([false], results);
        Assert.Null(ads.Current);

        ads.Initialize();
        ads.ShowRewardedVideo(results.Add);
        var first = ads.Current;
        ads.ShowRewardedVideo(results.Add);
        // The two refusals, before initialisation and during the first video, answer false at
        // once. The video that is showing has not reported yet.
        Assert.Equal([false, false], results);
        Assert.Same(first, ads.Current);
    }

    [Fact]
    public void Videos_rotate_through_the_announcements_the_game_hands_in()
    {
        using var folder = new TempFolder();
        var ads = new LocalAdvertising(folder.Path, creatives: [new("One", "", "#111111"), new("Two", "", "#222222"), new("Three", "", "#333333")]);
        ads.Initialize();
        var headlines = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            ads.ShowRewardedVideo(_ => { });
            headlines.Add(ads.Current!.Creative.Headline);
            // Skipping clears Current, without which the next request would be refused.
            ads.Current.Skip();
        }

        Assert.Equal(3, headlines.Distinct().Count());
        // With three announcements the fourth video repeats the first. Which one comes first is
        // not fixed here.
        Assert.Equal(headlines[0], headlines[3]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Consent_is_remembered_across_runs(bool consent)
    {
        using var folder = new TempFolder();
        var first = new LocalAdvertising(folder.Path);
        Assert.False(first.IsConsentSet);

        first.SetConsent(consent);
        var second = new LocalAdvertising(folder.Path);

        // A refusal is an answer too: it must read back as set, with HasConsent false, so that the
        // player is not asked again.
        Assert.True(second.IsConsentSet);
        Assert.Equal(consent, second.HasConsent);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"consent\":\"yes\"}")]
    [InlineData("[true]")]
    public void An_unreadable_consent_asks_again(string content)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(LocalAdvertising.ConsentFileName), content);

        var ads = new LocalAdvertising(folder.Path);

        Assert.False(ads.IsConsentSet);
        // The unreadable file is renamed rather than deleted.
        Assert.Single(Directory.GetFiles(folder.Path, "ad-consent.json.corrupt-*"));
    }

    /// <summary>
    /// Attaching to the world is what lets the driver's frames advance the countdown. The step of
    /// 0.125 is exact in binary, so the elapsed times add up without rounding error.
    /// </summary>
    private static (LocalAdvertising Ads, FixedStepDriver Driver) Running(TempFolder folder)
    {
        var world = new World();
        var ads = new LocalAdvertising(folder.Path);
        ads.AttachTo(world);
        ads.Initialize();
        return (ads, new FixedStepDriver(world, 0.125f));
    }
}
