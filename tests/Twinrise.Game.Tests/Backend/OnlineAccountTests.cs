/*
 * Exercises the account cache against a server that each test starts for itself: loading, buying,
 * opening chests, redeeming, rerolling and energy. A test loads the account, makes one DB call
 * that answers through a callback, and steps the game until that callback has set a local
 * variable. Work that goes on after the callback is waited for separately with RunUntilIdle. Three
 * of the tests matter most for the server's own books, because they compare the cached result with
 * state the server returns later.
 */
using Twinrise.Game.App;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Backend;

/// <summary>The account load and the inventory against the real server on loopback.</summary>
public sealed class OnlineAccountTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>
{
    [Fact]
    public async Task The_account_load_fills_the_cache_and_raises_every_notification_in_order()
    {
        await using var online = await OnlineGame.StartAsync(fixture);
        // The desktop's own sign-in: a local profile created on first use, whose secret the server binds.
        var profile = new Engine.Platform.Local.LocalGameServices(online.Game.SaveFolder, online.Game.Clock, () => "Tester");
        // One profile object serves both interfaces, so the sign-in and the credentials belong to
        // the same identity. It is registered before LoadAccount, and the assertions below expect
        // its player id as the account id.
        online.Game.World.Services.Register<Engine.Platform.IGameServices>(profile);
        online.Game.World.Services.Register<Engine.Platform.IPlayerCredentials>(profile);
        var db = online.Game.DB;
        // All six handlers append to one list, which makes the order across different
        // notifications comparable. A notification that is missing, raised twice or out of turn
        // makes the list differ.
        var order = new List<string>();
        db.RegisterOnExperienceUpdated(_ => order.Add("experience"));
        db.RegisterOnCurrenciesUpdated(() => order.Add("currencies"));
        db.RegisterOnSkinsUpdated(() => order.Add("skins"));
        db.RegisterOnBonusesUpdated(() => order.Add("bonuses"));
        db.RegisterOnHighscoresUpdated(_ => order.Add("highscores"));
        db.RegisterOnRunningEventsCheck(_ => order.Add("events"));

        online.LoadAccount();

        Assert.Equal(["experience", "currencies", "skins", "bonuses", "highscores", "events"], order);
        Assert.True(profile.IsSignedIn);
        Assert.Equal(profile.PlayerId, db.accountId);
        Assert.Equal("Tester", db.username);
        Assert.Equal(0u, db.experience);
        Assert.Equal(OnlineGame.StartingCoins, db.GetCurrencyValue(online.CoinsCurrency.DatabaseId));
        Assert.Equal(OnlineGame.StartingPremium, db.GetCurrencyValue(online.Premium.DatabaseId));
        var skins = online.Catalog.SkinSettings;
        Assert.True(db.HasSkin(skins.DefaultBallSkin!.DatabaseId));
        Assert.True(db.HasSkin(skins.DefaultBarSkin!.DatabaseId));
        Assert.Empty(db.currentBonuses);
        Assert.Empty(db.accountLevelsHighscores);
        // Energy is kept in the preferences as text whose part before the first bar is the count,
        // 20 for a new account. Only this prefix is compared; the energy tests below start from
        // the same 20.
        Assert.StartsWith("20|", online.Game.World.Preferences.GetString(PlayerPrefKey.Energy));
        // The first daily event is already completed by the load itself, which the redeem test
        // relies on. Ranking events are kept out of the running events.
        Assert.Contains(db.runningEvents, e => e.eventId == db.dailyEvents[0].DatabaseId && e.IsCompleted);
        Assert.DoesNotContain(db.runningEvents, e => db.IsRanking(e.eventId));
        // The list is compared in order. The two text values carry their own quotation marks,
        // while the daily ids are joined by tabs without any.
        Assert.Equal([
            new("id_account", "\"" + profile.PlayerId + "\""),
            new("username", "\"Tester\""),
            new("dailyIds", string.Join('\t', db.dailyEvents.Select(e => e.DatabaseId))),
        ], db.accountIdVar.ToList());
        Assert.Empty(online.Game.Popups.Shown);
    }

    [Fact]
    public async Task A_purchase_books_the_row_on_the_server_and_applies_both_effects_to_the_cache()
    {
        await using var online = await OnlineGame.StartAsync(fixture);
        online.LoadAccount();
        var db = online.Game.DB;
        var magnet = online.Magnet;
        var price = magnet.Item(0).Cost;

        Assert.Equal(CompletionStatus.Done, online.Buy(magnet));
        Assert.Equal(OnlineGame.StartingCoins - price, db.GetCurrencyValue(online.CoinsCurrency.DatabaseId));
        // The cache counts consumables by item id, so one purchase of the magnet reads 1 here.
        Assert.Equal(1, db.currentBonuses[magnet.DatabaseId]);
        Assert.Contains($"sink:Coins:{price}:Bonus:BonusCoinMagnet", online.Game.Analytics.Events);

        online.AssertMagnetsPaidOnce(1);
    }

    [Fact]
    public async Task A_purchase_the_server_refuses_leaves_the_cache_unchanged()
    {
        await using var online = await OnlineGame.StartAsync(fixture);
        online.LoadAccount();
        var db = online.Game.DB;
        // Picks the first catalog row that costs more than the starting balance of its own
        // currency, so the case does not depend on a named item. Index is the row's position
        // within LinkedRows, the number AddItemOnInventory takes. First throws if the catalog has
        // no such row.
        var (item, index) = online.Catalog.Items.Data
            .SelectMany(i => i.LinkedRows.Select((row, n) => (Item: i, Index: n, Row: row)))
            .Where(r => (r.Row.CurrencyType == online.CoinsCurrency && r.Row.Cost > OnlineGame.StartingCoins) ||
                        (r.Row.CurrencyType == online.Premium && r.Row.Cost > OnlineGame.StartingPremium))
            .Select(r => (r.Item, r.Index)).First();
        // Both balances and the number of skins are taken together before the call; tuples compare
        // by value, so one assertion afterwards covers all three.
        var before = (db.GetCurrencyValue(online.CoinsCurrency.DatabaseId), db.GetCurrencyValue(online.Premium.DatabaseId), db.skinObtainedIds.Count);
        // Null means no answer yet, which keeps waiting apart from every real status.
        CompletionStatus? status = null;

        db.AddItemOnInventory(item, index, 1, s => status = s);
        online.Game.RunUntil(() => status is not null, "the refused purchase");

        Assert.Equal(CompletionStatus.QueryError, status);
        Assert.Equal(before, (db.GetCurrencyValue(online.CoinsCurrency.DatabaseId), db.GetCurrencyValue(online.Premium.DatabaseId), db.skinObtainedIds.Count));
        Assert.Contains("error:Warning:possibleCheat", online.Game.Analytics.Events);
    }

    [Fact]
    public async Task Two_chests_bought_at_once_are_opened_one_after_another_and_their_contents_booked()
    {
        await using var online = await OnlineGame.StartAsync(fixture);
        online.LoadAccount();
        var db = online.Game.DB;
        var chest = online.Catalog.Chests.First(c => c.ChestName == "ChestCommon");
        var coins = online.CoinsCurrency.DatabaseId;
        CompletionStatus? status = null;

        // One call buys two chests. Its callback reports the purchase, while the opening runs on
        // its own, so the wait asks for the status and for two completed reward lists.
        db.AddItemOnInventory(chest, 0, 2, s => status = s);
        online.Game.RunUntil(() => status is not null && online.Game.Rewards.Completed.Count == 2, "two chests opened");
        // The contents are booked after the lists complete; reading the balances earlier could
        // miss a grant still on its way.
        online.Game.RunUntilIdle("the chest contents booked");

        Assert.Equal(CompletionStatus.Done, status);
        var log = online.Game.Rewards.Log;
        // The entry right after the first "complete" must be a "create". If the second chest had
        // been started while the first was still open, its "create" would stand before that
        // "complete" and this check would fail.
        var firstComplete = log.IndexOf("complete");
        Assert.Equal("create", log[0]);
        Assert.Equal("create", log[firstComplete + 1]);
        Assert.Equal("complete", log[^1]);
        Assert.All(online.Game.Rewards.Completed, list =>
        {
            Assert.True(list.AutoShow);
            Assert.Equal("ChestRewardPopup", list.Graphic.RewardPopupName);
            Assert.Contains(list.Items, i => i.ItemId == online.CoinsCurrency.Item(0).DatabaseId);
        });
        // The coins granted are added up from the lists shown, so the expected balance follows
        // whatever the chests contained.
        var granted = online.Game.Rewards.Completed.SelectMany(l => l.Items).Where(i => i.ItemId == online.CoinsCurrency.Item(0).DatabaseId).Sum(i => i.Value);
        Assert.Equal(OnlineGame.StartingCoins + granted, db.GetCurrencyValue(coins));

        // Taken before the reload overwrites the cache, so that the cached charge and the server's
        // can be compared at the end.
        var cachedPremium = db.GetCurrencyValue(online.Premium.DatabaseId);
        // ToDictionary and ToList make copies that the reload cannot change. The skin ids are
        // sorted because only the set matters, not the order in which they were obtained.
        var cached = (db.GetCurrencyValue(coins), db.currentBonuses.ToDictionary(), db.skinObtainedIds.Order().ToList());
        online.LoadAccount(again: true);
        var reloaded = (db.GetCurrencyValue(coins), db.currentBonuses.ToDictionary(), db.skinObtainedIds.Order().ToList());
        Assert.True(cached.Item1 == reloaded.Item1, $"coins {cached.Item1} {reloaded.Item1} log {string.Join(",", log)}");
        Assert.Equal(cached.Item2, reloaded.Item2);
        Assert.Equal(cached.Item3, reloaded.Item3);
        Assert.Equal(OnlineGame.StartingPremium - 2 * chest.Item(0).Cost, db.GetCurrencyValue(online.Premium.DatabaseId));
        Assert.Equal(cachedPremium, db.GetCurrencyValue(online.Premium.DatabaseId)); // the cache charged both chests too
    }

    [Fact]
    public async Task Redeeming_a_reached_event_books_its_reward_and_shows_it()
    {
        await using var online = await OnlineGame.StartAsync(fixture);
        online.LoadAccount();
        var db = online.Game.DB;
        // This event is already completed after a first load, so it can be redeemed without
        // playing.
        var daily = db.dailyEvents[0];
        var reward = daily.Rewards[0];
        var redeemed = false;

        db.GetEventReward(daily, () => redeemed = true);
        online.Game.RunUntil(() => redeemed, "the redeem");
        // The callback answers the redeem; the reward is booked after it, so the balance is read
        // only once the game is idle.
        online.Game.RunUntilIdle("the reward booked");

        var shown = Assert.Single(online.Game.Rewards.Completed);
        Assert.True(shown.AutoShow);
        Assert.Equal([(reward.Reward!.DatabaseId, reward.Quantity)], shown.Items);
        Assert.Equal(OnlineGame.StartingCoins + reward.Quantity, db.GetCurrencyValue(online.CoinsCurrency.DatabaseId));

        // Loading again brings the redeemed mark and the coins from the server, which shows the
        // reward was booked there and not only in the cache.
        online.LoadAccount(again: true);
        Assert.True(db.runningEvents.Single(e => e.eventId == daily.DatabaseId).isRedeemed);
        Assert.Equal(OnlineGame.StartingCoins + reward.Quantity, db.GetCurrencyValue(online.CoinsCurrency.DatabaseId));
    }

    [Fact]
    public async Task A_reroll_replaces_the_quest_and_refreshes_the_events_after_the_completion()
    {
        await using var online = await OnlineGame.StartAsync(fixture);
        online.LoadAccount();
        var db = online.Game.DB;
        // Quests are found by exclusion: events that are no achievements, minus the daily,
        // level-up and ranking ones.
        var questIds = online.Catalog.Events.Where(e => !e.IsAchievement).Select(e => e.DatabaseId)
            .Except(db.dailyEvents.Concat(db.levelUpEvents).Concat(db.rankingEvents).Select(e => e.DatabaseId)).ToHashSet();
        var quest = db.runningEvents.First(e => questIds.Contains(e.eventId)).eventId;
        var order = new List<string>();
        // Registered after the load, so the notification raised by the load itself is not in the
        // list.
        db.RegisterOnRunningEventsCheck(_ => order.Add("refresh"));

        db.RerollQuest(quest, () => order.Add("completion"));
        online.Game.RunUntil(() => order.Count == 2, "the reroll and the refresh");

        Assert.Equal(["completion", "refresh"], order);
        Assert.DoesNotContain(db.runningEvents, e => e.eventId == quest);
        // The rerolled quest is gone and three quests still run, so another one took its place.
        Assert.Equal(3, db.runningEvents.Count(e => questIds.Contains(e.eventId)));
    }

    [Fact]
    public async Task Energy_regenerates_on_the_shared_clock_and_a_match_start_spends_it()
    {
        await using var online = await OnlineGame.StartAsync(fixture);
        online.LoadAccount();
        var game = online.Game;
        var level = online.Level1;
        var refused = false;

        game.DB.SendMatchRequest(level.DatabaseId, level.EnergyCost, () => refused = true);
        game.RunUntil(() => game.SceneFlow.GameplayLoads == 1, "the gameplay load");
        game.RunUntilIdle("the match request");

        Assert.False(refused);
        Assert.Equal(20 - level.EnergyCost, game.Energy.GetCurrentEnergy());
        // One unit returns every 180 seconds. The clock moves 361 seconds, which gives two units
        // and leaves one second of the third used: 20 + 2 less the level's cost, and a timer of
        // 179 seconds, shown as 2:59.
        game.Clock.Advance(TimeSpan.FromSeconds(2 * 180 + 1));
        Assert.Equal(22 - level.EnergyCost, game.Energy.GetCurrentEnergy());

        // Starts at -1 because 0 would be a valid count from the server.
        var synced = -1;
        game.DB.SyncEnergy(count => synced = count);
        game.RunUntil(() => synced >= 0, "the energy sync");
        Assert.Equal(22 - level.EnergyCost, synced);
        Assert.Equal(22 - level.EnergyCost, game.Energy.GetCurrentEnergy());
        Assert.Equal("2:59", game.Energy.GetCurrentTimer());

        // A rewarded unit from the server shows once the following synchronisation fetched the record.
        game.DB.AddEnergy(1);
        game.RunUntilIdle("the energy grant and its sync");
        Assert.Equal(23 - level.EnergyCost, game.Energy.GetCurrentEnergy());
    }

    [Fact]
    public async Task A_match_start_without_enough_energy_loads_nothing()
    {
        await using var online = await OnlineGame.StartAsync(fixture);
        online.LoadAccount();
        var game = online.Game;
        var refused = false;

        // 21 is one more than the 20 units a new account has, so the request is refused whatever
        // the level really costs.
        game.DB.SendMatchRequest(online.Level1.DatabaseId, 21, () => refused = true);
        game.RunUntil(() => refused, "the refusal");
        game.RunUntilIdle("the energy sync");

        Assert.Equal(0, game.SceneFlow.GameplayLoads);
        Assert.Equal(20, game.Energy.GetCurrentEnergy());
    }
}
