/*
 * Plays the backend side of a match without running its gameplay: Prepare loads the account, buys
 * a magnet and starts the level, and Report sends a result built by hand. The tests then check the
 * cache, the saved progress, the analytics events and the popups, or ask for the ranking and its
 * reward. Prepare must come first, because Report lists the bought magnet as used. Where the
 * server's books matter, the account is loaded a second time.
 */
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;

namespace Twinrise.Game.Tests.Backend;

/// <summary>
/// A whole match against the real server: start, report, ranking and ranking reward. The reports are made by hand,
/// without a replay, so the server is told to rank such results, as one that allows older clients does.
/// </summary>
public sealed class OnlineMatchTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>
{
    /// <summary>
    /// Gives null when the account has no running row for the event, a case the lost match reads as
    /// zero.
    /// </summary>
    private static DBEvent? Running(DBManager db, EventData e) => db.runningEvents.FirstOrDefault(r => r.eventId == e.DatabaseId);

    /// <summary>Starts a match of the first level, having bought one coin magnet to take into it.</summary>
    private static (OnlineGame Online, BonusData Magnet) Prepare(OnlineGame online)
    {
        online.LoadAccount();
        var game = online.Game;
        var magnet = online.Magnet;
        Assert.Equal(CompletionStatus.Done, online.Buy(magnet, what: "the consumable purchase"));
        game.DB.SendMatchRequest(online.Level1.DatabaseId, online.Level1.EnergyCost, () => Assert.Fail("no energy"));
        game.RunUntil(() => game.SceneFlow.GameplayLoads == 1, "the match start");
        // The gameplay load can come before the request has finished, so the remaining work is
        // stepped through before a test goes on.
        game.RunUntilIdle("the match request");
        return (online, magnet);
    }

    /// <summary>
    /// Sends one fixed result; only lives, stars, coins and the callback vary. The assertions look
    /// for its numbers again: 110.5 as distance, 5400 seconds as 1.5 hours, 30 coins, and 3 touches
    /// of the bumper. Zero lives makes the match a lost one.
    /// </summary>
    private static void Report(OnlineGame online, BonusData magnet, int lives, int stars, Action onInserted, int coins = 30)
    {
        var catalog = online.Catalog;
        var skins = catalog.SkinSettings;
        var bumper = catalog.Obstacles.First(o => o.ObstacleName == "Bumper");
        var collected = catalog.Bonuses.First(b => b.BonusName == "BonusSpeedUp");
        online.Game.DB.SendMatchData(online.World1, online.Level1, coins, 110.5f, 5400f, 33, lives,
            skins.DefaultBallSkin!.DatabaseId, skins.DefaultBarSkin!.DatabaseId,
            [new ObstacleInfo(bumper) { touchedCount = 3, destroyedCount = 1 }],
            [new BonusInfo(collected) { collectedCount = 2 }],
            new Dictionary<BonusData, int> { [magnet] = 1 },
            score: 9000, stars: stars, onInserted);
    }

    /// <summary>Reports the match and steps until the server has answered the report.</summary>
    private static void ReportAndWait(OnlineGame online, BonusData magnet, int lives, int stars)
    {
        var inserted = false;
        Report(online, magnet, lives, stars, () => inserted = true);
        online.Game.RunUntil(() => inserted, "the match report");
    }

    [Fact]
    public async Task A_won_match_is_reported_its_consumables_booked_back_its_stars_saved_and_its_counters_sent()
    {
        await using var server = await OnlineGame.StartAsync(fixture, rankUnverified: true);
        var (online, magnet) = Prepare(server);
        var game = online.Game;
        var db = game.DB;
        var inserted = false;

        Report(online, magnet, lives: 2, stars: 2, () => inserted = true);
        // Nothing has been stepped since the report was sent, so the stars and the next level must
        // have been saved within the call itself.
        Assert.Equal(2, game.Progress.GetStarsCollected(online.Level1)); // saved before any answer
        Assert.True(game.Progress.IsUnlocked(online.World1.Levels[1]));
        game.RunUntil(() => inserted, "the match report");
        // The callback only marks the answer to the report. Bookings still run as routines and
        // counters still wait in the queue, so both must be empty before the cache is read.
        game.RunUntil(() => db.eventsUpdateQueue.Count == 0 && game.World.RunningRoutineCount == 0, "the bookings and event updates");

        // One magnet was bought and one was reported as used, which leaves zero.
        Assert.Equal(0, db.currentBonuses[magnet.DatabaseId]);
        Assert.Empty(game.Popups.Shown);
        Assert.Contains(game.Analytics.Events, e => e == "progression:complete:World1:Level01:9000");
        Assert.Contains(game.Analytics.Events, e => e == "design:World1:Level01:Obstacles:TouchedCount:Bumper:3");
        Assert.Contains(game.Analytics.Events, e => e == "design:World1:Level01:Bonuses:ConsumableUsed:BonusCoinMagnet:1");

        online.LoadAccount(again: true);
        // After a reload a used-up consumable may have no entry at all, so a missing key counts as
        // zero.
        Assert.Equal(0, db.currentBonuses.GetValueOrDefault(magnet.DatabaseId));
        var row = db.GetLevelCompletedData(online.Level1.DatabaseId);
        Assert.Equal(online.Level1.DatabaseId, row[0]);
        Assert.True(row[1] > 0);
        // The account starts with no experience, so the total is what the level gives for two
        // stars.
        Assert.Equal((uint)online.Level1.CalculateExperience(2), db.experience);
        Assert.Equal(1f, Running(db, db.matchesPlayed[1])!.currentValue);     // the achievement of the family
        Assert.Equal(1.5f, Running(db, db.gameTime[1])!.currentValue, 3);     // 5400 s are 1.5 hours
        Assert.Equal(110.5f, Running(db, db.singleMatchDistance[0])!.currentValue, 3);
        Assert.Equal(30f, Running(db, db.singleMatchCoins[0])!.currentValue);
    }

    [Fact]
    public async Task The_ranking_shows_the_player_twice_and_fills_up_with_the_levels_filler_lines()
    {
        await using var server = await OnlineGame.StartAsync(fixture, rankUnverified: true);
        var (online, magnet) = Prepare(server);
        var game = online.Game;
        ReportAndWait(online, magnet, lives: 2, stars: 2);

        var lines = new List<(int Position, string Name, string Score)>();
        game.Run(game.DB.CoGetLevelLeaderboard(online.Level1, (p, name, _, _, _, _, _, score) => lines.Add((p, name, score))), "the ranking");

        var fillers = online.Level1.FakeLeaderboard;
        // One real result gives four lines: the player in first place, the same player again with
        // position -1, and two fillers that continue the count at 2 and 3.
        Assert.Equal(4, lines.Count);
        Assert.Equal((1, "Tester"), (lines[0].Position, lines[0].Name));
        Assert.Equal((-1, "Tester", lines[0].Score), lines[1]);
        Assert.Equal((2, fillers[0].Username, fillers[0].Score), lines[2]);
        Assert.Equal((3, fillers[1].Username, fillers[1].Score), lines[3]);
    }

    [Fact]
    public async Task A_ranking_reward_is_booked_and_queued_once_and_a_second_claim_grants_nothing()
    {
        await using var server = await OnlineGame.StartAsync(fixture, rankUnverified: true);
        var (online, magnet) = Prepare(server);
        var game = online.Game;
        var db = game.DB;
        ReportAndWait(online, magnet, lives: 2, stars: 2);
        // The report's own bookings must be over before the premium balance is read, or they could
        // be mistaken for the reward.
        game.RunUntilIdle("the report's bookings");
        var premium = db.GetCurrencyValue(online.Premium.DatabaseId);

        var completions = 0;
        db.GetRankingReward(online.Level1.DatabaseId, () => completions++);
        game.RunUntil(() => completions == 1, "the ranking reward");
        game.RunUntilIdle("the reward booked");

        var list = Assert.Single(game.Rewards.Completed);
        // The list is queued without being shown; showing it is left to a later call.
        Assert.False(list.AutoShow);
        // The player is the only ranked result and therefore first, so the reward expected is that
        // of the ranking event whose reaching value is 1.
        var rankOne = db.rankingEvents.First(e => e.EventRequirement.ReachingValue == 1);
        Assert.Equal(rankOne.RewardGraphic.RewardPopupName, list.Graphic.RewardPopupName);
        Assert.Equal(premium + rankOne.Rewards[0].Quantity, db.GetCurrencyValue(online.Premium.DatabaseId));
        Assert.Equal(1, game.Rewards.AdsOffers);

        // A second claim still calls its completion, which is what ends the wait. Created stays at
        // 1, so not even an empty list was begun.
        db.GetRankingReward(online.Level1.DatabaseId, () => completions++);
        game.RunUntil(() => completions == 2, "the empty ranking reward");
        Assert.Single(game.Rewards.Completed);
        Assert.Equal(1, game.Rewards.Created);
    }

    [Fact]
    public async Task A_lost_match_with_stars_is_reported_but_saves_and_unlocks_nothing()
    {
        // This case never reads the ranking, so the server keeps its usual rule for results
        // without a replay.
        await using var server = await OnlineGame.StartAsync(fixture);
        var (online, magnet) = Prepare(server);
        var game = online.Game;

        // No lives left means lost, even though two stars are passed along.
        ReportAndWait(online, magnet, lives: 0, stars: 2);
        game.RunUntil(() => game.DB.eventsUpdateQueue.Count == 0 && game.World.RunningRoutineCount == 0, "the event updates");

        Assert.Empty(game.Progress.Data.levels);
        Assert.Contains(game.Analytics.Events, e => e == "progression:fail:World1:Level01:9000");
        online.LoadAccount(again: true);
        Assert.Equal(1f, Running(game.DB, game.DB.matchesPlayed[1])!.currentValue);
        // The match counts as played but not as won; a missing row for the won counter is accepted
        // as zero.
        Assert.Equal(0f, Running(game.DB, game.DB.matchesWon[0])?.currentValue ?? 0f);
    }
}
