/*
 * Checks the level bar against the three small thresholds below: first the lookup alone, then a
 * bar spawned from its template and driven frame by frame. CreateBar writes the thresholds and the
 * last shown experience before it spawns the bar, since the bar takes its resting state from them.
 * UpdateBar then starts an animation that needs driver steps to finish, and animDone tells when it
 * has. A last class redeems a reward with the plain popup queue registered and reads the popup
 * text.
 */
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Content;
using Twinrise.Game.Match;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;
using Twinrise.Game.UI.Menu;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.UI;

/// <summary>The experience bar of the home screen, from its shipped template, against the backend client.</summary>
public sealed class LevelBarTests(CatalogFixture fixture) : CannedGameTest(fixture), IClassFixture<CatalogFixture>
{
    private static readonly int[] Thresholds = [100, 250, 500];

    /// <summary>
    /// The fill is the share of the way from the previous threshold to the next: 175 lies in 100 to
    /// 250, so (175 - 100) / 150 = 0.5 at index 1, and 499 gives 249 / 250 = 0.996. Reaching the
    /// last threshold exactly still succeeds, with index 3, one past the end of the array, and an
    /// empty bar.
    /// </summary>
    [Theory]
    [InlineData(0u, 0, 0f)]
    [InlineData(50u, 0, 0.5f)]
    [InlineData(100u, 1, 0f)]
    [InlineData(175u, 1, 0.5f)]
    [InlineData(499u, 2, 0.996f)]
    [InlineData(500u, 3, 0f)]
    public void The_level_is_the_first_threshold_not_below_the_experience_and_a_threshold_starts_the_next(uint experience, int level, float fill)
    {
        Assert.True(UILevelBar.Lookup(Thresholds, experience, out var index, out var shown));
        Assert.Equal(level, index);
        Assert.Equal(fill, shown, 3);
    }

    /// <summary>
    /// One point past the last threshold the lookup reports false, whereas 500 itself is still
    /// accepted.
    /// </summary>
    [Fact]
    public void Experience_above_every_threshold_leaves_the_bar_as_it_was() =>
        Assert.False(UILevelBar.Lookup(Thresholds, 501u, out _, out _));

    /// <summary>
    /// The two settling frames let the spawned bar take up its state before a test reads it.
    /// </summary>
    private UILevelBar CreateBar(uint lastShown)
    {
        LevelSession.RegisterContent(Game.World, Catalog.Assets);
        Game.DB.levelUpExperience = Thresholds;
        Game.Progress.LastSyncExp = lastShown;
        var canvas = Game.World.CreateCanvas("home");
        var bar = Templates.Spawn(Game.World, new Engine.Assets.AssetReference("UI/LevelBar"), canvas.Transform).GetComponent<UILevelBar>()!;
        Game.Settle(2);
        return bar;
    }

    private string LevelText(UILevelBar bar) => bar.levelField!.Text;

    [Fact]
    public void Several_level_ups_at_once_animate_through_each_level_and_land_on_the_new_share()
    {
        // 50 of the first 100 points puts the bar at level 0, half full, with no animation
        // pending.
        var bar = CreateBar(lastShown: 50);
        Assert.True(bar.animDone);
        Assert.Equal(0.5f, bar.Fill, 3);
        Assert.EndsWith("0", LevelText(bar));

        // 300 lies in 250 to 500, so the bar must end at level 2 with a fill of 50 / 250 = 0.2,
        // passing 100 and 250 on the way.
        bar.UpdateBar(300u);
        Assert.False(bar.animDone);
        Assert.True(bar.highlight!.ActiveSelf);
        // The level is sampled after each frame, so finding 1 in the set proves the bar did not
        // jump from 0 straight to 2. The loop gives up after 240 frames, and the assertion behind
        // it then fails.
        var levels = new HashSet<int>();
        for (var frame = 0; frame < 60 * 4 && !bar.animDone; frame++)
        {
            Game.Driver.Step();
            levels.Add(bar.levelIndex);
        }
        Assert.True(bar.animDone);
        Assert.Contains(1, levels);
        Assert.Equal(2, bar.levelIndex);
        Assert.Equal(0.2f, bar.Fill, 3);
        Assert.EndsWith("2", LevelText(bar));
        Assert.False(bar.highlight.ActiveSelf);
        Assert.Equal(300u, Game.Progress.LastSyncExp);
    }

    [Fact]
    public void A_level_up_reward_announced_while_the_bar_animates_is_claimed_when_the_animation_ends()
    {
        var bar = CreateBar(lastShown: 0);
        var levelUp = Game.DB.levelUpEvents[0];
        ServeRunningEvents($"{levelUp.DatabaseId}|1|1|1|0|0");
        Answers["EventRedeem.php"] = $"0\t{Catalog.Currencies[0].Item(0).DatabaseId}|25";
        // 120 passes the threshold at 100, which makes this a level-up whose reward has to wait
        // for the animation.
        bar.UpdateBar(120u);
        bar.AddToRedeemQueue(levelUp);
        Game.Driver.Step(10);
        // Ten frames in, the bar is still moving and no claim may have reached the server.
        Assert.Empty(Server.For("EventRedeem.php"));
        Game.RunUntil(() => bar.animDone, "the bar's animation", 5);
        Game.RunUntil(() => Server.For("EventRedeem.php").Count > 0, "the reward claim", 5);
        Assert.Single(Server.For("EventRedeem.php"));

        // Once the bar is at rest a reward is claimed at once.
        bar.AddToRedeemQueue(levelUp);
        Game.RunUntil(() => Server.For("EventRedeem.php").Count == 2, "the second claim", 5);
    }

    [Fact]
    public void The_same_experience_as_last_shown_does_not_animate()
    {
        var bar = CreateBar(lastShown: 175);
        bar.UpdateBar(175u);
        Assert.True(bar.animDone);
        Assert.Equal(0.5f, bar.Fill, 3);
        Assert.Equal(1, bar.levelIndex);
    }
}

/// <summary>Granted rewards listed in the plain popup the game shows until the reward screens exist.</summary>
public sealed class PlainRewardQueueTests(CatalogFixture fixture) : CannedGameTest(fixture), IClassFixture<CatalogFixture>
{
    [Fact]
    public void A_redeemed_level_up_reward_is_listed_in_a_popup()
    {
        // The registered queue is taken out first, because RegisterIfMissing has to find the place
        // empty for the plain queue to be the one that lists the reward.
        Game.World.Services.Remove<Twinrise.Game.Backend.Services.IRewardQueue>();
        PlainRewardQueue.RegisterIfMissing(Game.World);
        LevelSession.RegisterContent(Game.World, Catalog.Assets);
        var levelUp = Game.DB.levelUpEvents[0];
        ServeRunningEvents($"{levelUp.DatabaseId}|1|1|1|0|0");
        var coins = Catalog.Currencies[0];
        Answers["EventRedeem.php"] = $"0\t{coins.Item(0).DatabaseId}|25";
        var done = false;
        Game.DB.GetEventReward(levelUp, () => done = true);
        Game.RunUntil(() => done, "the redeem");
        Game.Settle(2);
        // Single fails on a second popup as well as on none, so the reward must be listed in one
        // popup only. Its text carries the amount 25 from the canned answer.
        var popup = Game.World.Ui().Navigation.PopupsOnScreen.Single(p => p.ViewName == PlainRewardQueue.PopupName);
        Assert.Equal("+25 " + coins.Name, popup.TextSlots[1].Text);
    }
}
