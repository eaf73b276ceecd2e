/*
 * Takes the server away from a running game and brings it back. The first test stops it during a
 * match and follows the report, the ranking and the queued event updates until they arrive after
 * the restart. The second stops it before the account has loaded and follows the failed loads up
 * to a retry by button. Both also check that repeated failures show a single popup.
 */
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;

namespace Twinrise.Game.Tests.Backend;

/// <summary>The server going away in the middle of a session, and coming back.</summary>
public sealed class OnlineFaultTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>
{
    [Fact]
    public async Task A_server_stopped_mid_session_costs_no_progress_and_no_counter()
    {
        await using var online = await OnlineGame.StartAsync(fixture);
        var game = online.Game;
        var db = game.DB;
        var texts = Localization.Of(game.World)!; // the app-wide texts, in English as the game world was built
        online.LoadAccount();
        game.DB.SendMatchRequest(online.Level1.DatabaseId, online.Level1.EnergyCost, () => Assert.Fail("no energy"));
        game.RunUntil(() => game.SceneFlow.GameplayLoads == 1, "the match start");
        // The match start must be answered while the server is still up; otherwise the failures
        // below would include it.
        game.RunUntilIdle("the match request");
        // Holds the BonusSpeedUp entry, which the report below lists as collected once.
        var magnet = online.Catalog.Bonuses.First(b => b.BonusName == "BonusSpeedUp");

        await online.Server.StopAsync();

        var inserted = false;
        db.SendMatchData(online.World1, online.Level1, 30, 100f, 60f, 12, 1, 0, 0, [], [new BonusInfo(magnet) { collectedCount = 1 }],
            null, score: 5000, stars: 3, () => inserted = true);
        // The callback runs for a failed report too, so it signals the end of the attempt and not
        // success; lastMatchReport holds the result.
        game.RunUntil(() => inserted, "the failed match report");
        var lines = 0;
        game.Run(db.CoGetLevelLeaderboard(online.Level1, (_, _, _, _, _, _, _, _) => lines++), "the failed ranking");
        // Waits for the update in flight to be given up, so that the queue is complete when it is
        // examined.
        game.RunUntil(() => db.updatingEvents is null, "the failed event update");
        game.Settle();

        // The report failed, the ranking failed: one no-network popup, with the match text.
        var popup = Assert.Single(game.Popups.Shown);
        Assert.Equal(game.Connection!.noConnectionSimplePopup, popup.Name);
        Assert.Equal(texts.GetString(LocalizedStringID.SendMatchDataErrorMessage), popup.Text);
        Assert.Equal(3, game.Progress.GetStarsCollected(online.Level1));
        Assert.Equal(CompletionStatus.RequestError, db.lastMatchReport);
        Assert.False(db.IsIdle);
        Assert.Equal(3, lines);
        // Waiting, in the order they were made: the better stars, the match's counters, its best values.
        Assert.Equal(["singleEvents", "events", "singleEvents"], db.eventsUpdateQueue.Select(u => u.Keys.Last()).Take(3));

        await online.Server.RestartAsync();
        game.Popups.Close(popup.Name);
        // The queue drains by itself once the server answers, but only after a delay, hence the
        // longer limit.
        game.RunUntil(() => db.eventsUpdateQueue.Count == 0, "the updates sent again after their delay", timeoutSeconds: 30);

        online.LoadAccount(again: true);
        Assert.Empty(db.eventsUpdateQueue);
        // One match played and 30 coins, the number passed to SendMatchData: the counter was sent
        // again without being counted twice.
        Assert.Equal(1f, db.runningEvents.Single(e => e.eventId == db.matchesPlayed[1].DatabaseId).currentValue);
        Assert.Equal(30f, db.runningEvents.Single(e => e.eventId == db.singleMatchCoins[0].DatabaseId).currentValue);
        Assert.Single(game.Popups.Shown);
    }

    [Fact]
    public async Task An_account_load_without_the_server_offers_a_retry_once_and_redraws_from_the_cache()
    {
        await using var online = await OnlineGame.StartAsync(fixture);
        var game = online.Game;
        // Each failed load raises the currencies notification once, so the count tells when the
        // second attempt has ended.
        var redraws = 0;
        game.DB.RegisterOnCurrenciesUpdated(() => redraws++);
        await online.Server.StopAsync();

        game.RunUntil(() => game.Popups.Shown.Count == 1, "the first failed load");
        game.Connection!.Connect();
        game.RunUntil(() => redraws == 2, "the second failed load");
        game.Settle();

        var popup = Assert.Single(game.Popups.Shown);
        Assert.Equal("NoNetworkRetryPopUp", popup.Name);
        Assert.Null(game.DB.accountId);

        await online.Server.RestartAsync();
        game.Popups.Close(popup.Name);
        // Clicking the component starts the connection again, the way the retry button does.
        game.World.CreateObject("retry").AddComponent<UIRetryConnection>().OnClick();
        online.LoadAccount();
        Assert.Equal(game.SignIn.PlayerId, game.DB.accountId);
    }
}
