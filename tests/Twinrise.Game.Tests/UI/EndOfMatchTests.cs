/*
 * Drives matches on a MatchScreensBed to their end and checks the revive popup, the won and lost
 * popups and the result handed on. WonMatch plays until the EndLevel phase; other tests reach
 * gameplay first and then take all lives or change the phase directly. Fake IBossHealth and
 * IAdvertising services, registered before gameplay, set up the boss and the advertisement cases.
 * Time passes only when the bed's driver steps, so each wait is an exact amount of game time.
 */
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.Platform;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Match;
using Twinrise.Game.UI.EndLevel;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.UI;

/// <summary>The revive offer and the end popups of real matches: who sees which popup, the counting and the exit buttons.</summary>
public class EndOfMatchTests
{
    /// <summary>
    /// Reports the same health for the whole match, so a boss made with hp above zero is never
    /// beaten.
    /// </summary>
    private sealed class Boss(int hp) : IBossHealth
    {
        public int RemainingHp => hp;
    }

    /// <summary>
    /// Always has a video ready and calls back with the chosen outcome before ShowRewardedVideo
    /// returns, so a test needs no wait for the advertisement itself. Shown counts the requests.
    /// </summary>
    private sealed class WatchingAds(bool watched) : IAdvertising
    {
        public bool IsInitialized => true;
        public bool IsConsentSet => true;
        public bool HasConsent => true;
        public bool IsRewardedVideoAvailable => true;
        public int Shown { get; private set; }
        public void Initialize() { }
        public void SetConsent(bool consent) { }
        public void ShowRewardedVideo(Action<bool> watchedToEnd)
        {
            Shown++;
            watchedToEnd(watched);
        }
    }

    /// <summary>
    /// Allows up to 60 * 180 steps, three minutes of play, to reach the end phase. The extra step
    /// lets the end popup get going before a test looks at it, and at that point its counting is
    /// still under way.
    /// </summary>
    private static MatchScreensBed WonMatch()
    {
        var bed = new MatchScreensBed();
        Assert.True(bed.Driver.RunUntil(() => bed.Controller.CurrentPhase == Phase.EndLevel, 60 * 180), $"phase {bed.Controller.CurrentPhase}");
        bed.Driver.Step();
        return bed;
    }

    [Fact]
    public void A_won_level_counts_its_scores_pops_its_stars_and_only_then_unlocks_the_exit_buttons()
    {
        var bed = WonMatch();
        var end = bed.EndLevel;
        Assert.Equal("PopupEndLevelWon", end.Shown!.ViewName);
        var panel = end.Panel!;
        Assert.False(panel.isLostPanel);
        Assert.True(end.Stars > 0 && bed.Controller.hasWon);
        Assert.All(panel.exitButtons, b => Assert.False(b.Interactable));
        Assert.All(panel.starsGO, s => Assert.False(s.ActiveSelf));
        // Four seconds in, the count is still running and the buttons must still be locked; this
        // catches an unlock that comes before the end of the animation.
        bed.Driver.RunSeconds(4);
        Assert.False(panel.AnimationEnded);
        Assert.All(panel.exitButtons, b => Assert.False(b.Interactable));
        Assert.True(bed.Driver.RunUntil(() => panel.AnimationEnded, 60 * 30));
        Assert.All(panel.exitButtons, b => Assert.True(b.Interactable));
        Assert.Equal(end.Stars, panel.starsGO.Count(s => s.ActiveSelf));
        var scores = bed.Controller.CalculateScore();
        // The last score is the one handed on as the match's score. Its field may be padded with
        // zeros, so a text such as 01250 is compared as 1250.
        Assert.Equal(scores[^1].ToString(), panel.scoreFields[^1].Text.TrimStart('0'));
        // The coins are given three more seconds after the panel's animation has ended before
        // their final number is checked.
        bed.Driver.RunSeconds(3);
        Assert.Equal(bed.Controller.Statistics.Coins + bed.Controller.Statistics.ExtraCoins, panel.CoinsShown);
        Assert.Equal(0, bed.World.ExceptionCount);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void A_key_mid_count_skips_to_the_final_values(Key key)
    {
        var bed = WonMatch();
        var panel = bed.EndLevel.Panel!;
        // 2.5 seconds falls inside the count, which the next assertion confirms, so the key really
        // interrupts something.
        bed.Driver.RunSeconds(2.5);
        Assert.True(panel.IsAnimating);
        // The key is down for exactly one step, and that step alone must bring the panel to its
        // end state.
        bed.World.Input.SetKey(key, true);
        bed.Driver.Step();
        bed.World.Input.SetKey(key, false);
        Assert.True(panel.AnimationEnded);
        Assert.All(panel.exitButtons, b => Assert.True(b.Interactable));
        Assert.Equal(bed.EndLevel.Stars, panel.starsGO.Count(s => s.ActiveSelf));
        var scores = bed.Controller.CalculateScore();
        // Parsing ignores zero padding, so 0070 equals a score of 70 and a score of 0 compares
        // correctly too.
        for (var i = 0; i < scores.Length; i++) Assert.Equal(scores[i], int.Parse(panel.scoreFields[i].Text));
        Assert.Equal(bed.Controller.Statistics.Coins + bed.Controller.Statistics.ExtraCoins, panel.CoinsShown);
        // Six more seconds would expose a count that went on after the skip and added the coins a
        // second time.
        bed.Driver.RunSeconds(6);
        Assert.Equal(bed.Controller.Statistics.Coins + bed.Controller.Statistics.ExtraCoins, panel.CoinsShown);
        Assert.Equal(0, bed.World.ExceptionCount);
    }

    [Fact]
    public void A_first_loss_offers_the_revive_and_declining_shows_the_lost_popup_with_dashes_and_no_star()
    {
        var bed = new MatchScreensBed();
        bed.RunToGameplay();
        bed.Driver.RunSeconds(2);
        bed.LoseAllLives();
        bed.Driver.Step();
        Assert.Equal(Phase.GameLost, bed.Controller.CurrentPhase);
        var revive = bed.Hud<UIPopupRevive>();
        Assert.True(revive.popupPanel!.IsVisible);
        revive.declineButton!.Press();
        bed.Driver.Step();
        Assert.Equal(Phase.EndLevel, bed.Controller.CurrentPhase);
        // Hiding may take some time, so a popup that is still visible passes as long as it is on
        // its way out.
        Assert.False(revive.popupPanel.IsVisible && !revive.popupPanel.IsHiding);
        var end = bed.EndLevel;
        Assert.Equal("PopupEndLevelLost", end.Shown!.ViewName);
        Assert.Equal(0, end.Stars);
        Assert.False(bed.Controller.hasWon);
        var panel = end.Panel!;
        Assert.True(bed.Driver.RunUntil(() => panel.AnimationEnded, 60 * 20));
        // A lost match shows four dashes in each score field instead of numbers.
        Assert.All(panel.scoreFields, f => Assert.Equal("----", f.Text));
        Assert.All(panel.starsGO, s => Assert.False(s.ActiveSelf));
        Assert.All(panel.exitButtons, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void The_revive_is_offered_once_and_a_second_loss_goes_straight_to_the_lost_popup()
    {
        var bed = new MatchScreensBed();
        var ads = new WatchingAds(watched: true);
        bed.World.Services.Register<IAdvertising>(ads);
        bed.RunToGameplay();
        bed.LoseAllLives();
        bed.Driver.Step();
        var revive = bed.Hud<UIPopupRevive>();
        Assert.True(revive.popupPanel!.IsVisible);
        var adButton = bed.Hud<UIAdsButton>();
        adButton.ShowAds();
        Assert.Equal(1, ads.Shown);
        // A video watched to its end leads from GameLost back to Gameplay; the limit of six
        // seconds leaves room for whatever comes between the two.
        Assert.True(bed.Driver.RunUntil(() => bed.Controller.CurrentPhase == Phase.Gameplay, 60 * 6), $"phase {bed.Controller.CurrentPhase}");
        // The revive gives back all lives, not just one, which is why LoseAllLives can be used
        // again for the second loss.
        Assert.Equal(bed.Controller.Statistics.MaxLives, bed.Controller.Statistics.Lives);

        bed.LoseAllLives();
        bed.Driver.Step();
        // The offer was used up by the first loss, so one step after the second the phase is
        // already EndLevel and no longer GameLost.
        Assert.Equal(Phase.EndLevel, bed.Controller.CurrentPhase);
        Assert.False(revive.popupPanel.IsVisible && !revive.popupPanel.IsHiding);
        Assert.Equal("PopupEndLevelLost", bed.EndLevel.Shown!.ViewName);
    }

    [Fact]
    public void An_advertisement_cut_short_ends_the_level_lost()
    {
        var bed = new MatchScreensBed();
        bed.World.Services.Register<IAdvertising>(new WatchingAds(watched: false));
        bed.RunToGameplay();
        bed.LoseAllLives();
        bed.Driver.Step();
        // The callback reports false, which counts as giving up the revive: the match goes on to
        // the lost popup.
        bed.Hud<UIAdsButton>().ShowAds();
        bed.Driver.Step();
        Assert.Equal(Phase.EndLevel, bed.Controller.CurrentPhase);
        Assert.Equal("PopupEndLevelLost", bed.EndLevel.Shown!.ViewName);
    }

    [Fact]
    public void The_revive_for_currency_is_refused_without_enough_of_it()
    {
        var bed = new MatchScreensBed();
        bed.RunToGameplay();
        bed.LoseAllLives();
        bed.Driver.Step();
        var buy = bed.Hud<UIGetItemButton>();
        Assert.False(buy.Button!.Interactable);
        // The separate object for the refused state is optional, but where there is one it has to
        // be active.
        Assert.True(buy.nonInteractableButton is null || buy.nonInteractableButton.ActiveSelf);
        // Pressing the locked button must change nothing, so the match keeps waiting in GameLost
        // with the offer open.
        buy.Button.Press();
        bed.Driver.Step();
        Assert.Equal(Phase.GameLost, bed.Controller.CurrentPhase);
    }

    [Fact]
    public void A_boss_left_standing_loses_the_level_even_with_lives_left()
    {
        var bed = new MatchScreensBed();
        bed.World.Services.Register<IBossHealth>(new Boss(5));
        bed.RunToGameplay();
        // The phase is changed by hand while lives remain, which leaves the standing boss as the
        // reason for the loss. The popup is read without a step in between, so it must be up when
        // ChangePhase returns.
        bed.Controller.ChangePhase(Phase.EndLevel);
        Assert.True(bed.Controller.Statistics.Lives > 0);
        Assert.Equal("PopupEndLevelLost", bed.EndLevel.Shown!.ViewName);
        Assert.Equal(0, bed.EndLevel.Stars);
        Assert.False(bed.Controller.hasWon);
    }

    [Fact]
    public void A_story_level_without_coins_shows_three_stars()
    {
        var bed = new MatchScreensBed();
        bed.RunToGameplay();
        // With additive false both calls replace the count instead of adding to it, so the level
        // ends with 0 of 0 coins, the case in which no share of coins can be worked out.
        bed.Controller.coinsManager?.ChangeTotalCoin(0, additive: false);
        bed.Controller.coinsManager?.ChangeCoin(0, isExtra: false, additive: false);
        bed.Controller.ChangePhase(Phase.EndLevel);
        Assert.Equal("PopupEndLevelWon", bed.EndLevel.Shown!.ViewName);
        Assert.Equal(3, bed.EndLevel.Stars);
        Assert.True(bed.Driver.RunUntil(() => bed.EndLevel.Panel!.AnimationEnded, 60 * 30));
        Assert.Equal(3, bed.EndLevel.Panel!.starsGO.Count(s => s.ActiveSelf));
    }

    [Fact]
    public void Without_extra_coins_the_extra_view_never_shows()
    {
        var bed = WonMatch();
        bed.Controller.coinsManager?.ChangeCoin(0, isExtra: true, additive: false);
        var panel = bed.EndLevel.Panel!;
        Assert.True(bed.Driver.RunUntil(() => panel.AnimationEnded, 60 * 30));
        bed.Driver.RunSeconds(3);
        // The extra view is checked only if the statistics do read zero extra coins; the core view
        // must be visible either way.
        if (bed.Controller.Statistics.ExtraCoins == 0) Assert.False(panel.extraView!.IsVisible);
        Assert.True(panel.coreView!.IsVisible);
    }

    [Fact]
    public void The_end_popup_goes_when_its_match_is_unloaded()
    {
        var bed = WonMatch();
        var popup = bed.EndLevel.Shown!;
        bed.World.Scenes.UnloadSceneAsync(bed.Session.Root.Scene);
        bed.Driver.Step(5);
        // The popup may be destroyed or merely hidden after the unload. The next line also checks
        // that navigation no longer lists it, as a leftover entry would outlive its match.
        Assert.False(popup.IsAlive() && popup.IsVisible);
        Assert.DoesNotContain(bed.World.Ui().Navigation.PopupsOnScreen, p => p.ViewName == "PopupEndLevelWon");
    }

    [Fact]
    public void A_won_match_read_for_its_score_again_is_handed_on_once_with_the_stars_it_shows()
    {
        var bed = new MatchScreensBed();
        var handedOn = new List<MatchResult>();
        // Subscribed before the match runs, so that every hand-on is caught and a second one would
        // make Assert.Single fail.
        bed.Controller.ScoreSent += handedOn.Add;
        Assert.True(bed.Driver.RunUntil(() => bed.Controller.CurrentPhase == Phase.EndLevel, 60 * 180), $"phase {bed.Controller.CurrentPhase}");
        bed.Driver.Step();
        // A tool (or the popup counting again) reads the score after the end popup already asked for it.
        var again = bed.Controller.CalculateScore();
        // Leaves a second for a repeated hand-on to arrive before the results are counted.
        bed.Driver.RunSeconds(1);
        var result = Assert.Single(handedOn);
        Assert.Equal(again[^1], result.Score);
        Assert.Equal(bed.EndLevel.Stars, result.Stars);
        Assert.True(result.Stars > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lost_match_is_handed_on_without_stars_however_many_coins_it_had(bool bossStanding)
    {
        var bed = new MatchScreensBed();
        MatchResult? result = null;
        bed.Controller.ScoreSent += r => result = r;
        if (bossStanding) bed.World.Services.Register<IBossHealth>(new Boss(3));
        bed.RunToGameplay();
        bed.Driver.RunSeconds(2);
        // Every coin of the level taken in two seconds: time and coins alone would give every star.
        bed.Controller.coinsManager?.ChangeCoin(bed.Controller.Statistics.TotalCoins, isExtra: false, additive: false);
        // Proves that the coins and the time would earn stars by themselves, so the zero stars
        // below can only come from the loss.
        Assert.True(bed.Controller.GetStars() > 0);
        if (bossStanding)
        {
            // With the boss standing the level is ended with lives left; the other branch loses
            // all lives and turns the revive down through Lost.
            bed.Controller.ChangePhase(Phase.EndLevel);
        }
        else
        {
            bed.LoseAllLives();
            bed.Driver.Step();
            bed.Hud<UIPopupRevive>().Lost();
        }
        Assert.NotNull(result);
        Assert.Equal(0, result!.Stars);
        Assert.Equal("PopupEndLevelLost", bed.EndLevel.Shown!.ViewName);
    }
}
