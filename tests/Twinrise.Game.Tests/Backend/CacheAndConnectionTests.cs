/*
 * Checks the client's cached account data, its bookings and the guard that keeps account changes
 * from being sent while signed out. Cache changes tell registered screens at once; bookings and
 * grants go to a canned server first and change the cache after it accepts. Tests that send
 * something therefore wait for the request or the callback, then often for idle, before they look
 * at the cache. Popups, analytics and rewards are recorded by the test game and compared
 * afterwards.
 */
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;

namespace Twinrise.Game.Tests.Backend;

/// <summary>The cache operations, bookings and the connection manager's guard and popups.</summary>
public sealed class CacheAndConnectionTests(CatalogFixture fixture) : CannedGameTest(fixture), IClassFixture<CatalogFixture>
{
    [Fact]
    public void Adding_to_an_unknown_currency_creates_it_even_below_zero()
    {
        var told = 0;
        Game.DB.RegisterOnCurrenciesUpdated(() => told++);
        // The currency starts from nothing, so it goes to -40 and then to -25: the cache neither
        // refuses nor clamps a negative balance. Currency 10, which was not added to, simply reads
        // 0.
        Game.DB.AddCurrencyValue(9, -40);
        Game.DB.AddCurrencyValue(9, 15);
        Assert.Equal(-25, Game.DB.GetCurrencyValue(9));
        Assert.Equal(0, Game.DB.GetCurrencyValue(10));
        Assert.Equal(2, told);
    }

    [Fact]
    public void Adding_skins_announces_each_one_also_when_it_is_owned_already()
    {
        var told = 0;
        Game.DB.RegisterOnSkinsUpdated(() => told++);
        Game.DB.AddObtainedSkins([101, 102]);
        Game.DB.AddObtainedSkins([101]);
        Assert.Equal([101, 102], Game.DB.skinObtainedIds);
        // Two calls for the first pair and one for the repeat make 3, although the list holds 101
        // just once.
        Assert.Equal(3, told);
        Assert.True(Game.DB.HasSkin(102));
    }

    [Fact]
    public void Unsubscribed_screens_are_not_told()
    {
        var told = 0;
        // A named function lets the same callback be passed to both calls; a second lambda would
        // not compare equal to the first and could not be removed.
        void Count() => told++;
        Game.DB.RegisterOnBonusesUpdated(Count);
        Game.DB.AddConsumable(46, 1);
        Game.DB.UnregisterOnBonusesUpdated(Count);
        Game.DB.AddConsumable(46, 1);
        Assert.Equal(1, told);
    }

    [Fact]
    public void The_local_redraw_tells_every_screen_in_order()
    {
        LoadAccount(experience: "12");
        var order = new List<string>();
        // The screens register in the reverse of the expected order, so the result shows the order
        // kept by LocalUpdate and not that of registration.
        Game.DB.RegisterOnHighscoresUpdated(_ => order.Add("highscores"));
        Game.DB.RegisterOnBonusesUpdated(() => order.Add("bonuses"));
        Game.DB.RegisterOnSkinsUpdated(() => order.Add("skins"));
        Game.DB.RegisterOnCurrenciesUpdated(() => order.Add("currencies"));
        Game.DB.RegisterOnExperienceUpdated(e => order.Add("experience " + e));
        Game.DB.LocalUpdate();
        Assert.Equal(["experience 12", "currencies", "skins", "bonuses", "highscores"], order);
    }

    [Fact]
    public void Consumable_counts_need_the_player_signed_in()
    {
        Game.DB.AddConsumable(46, 3);
        Assert.Equal(3, Game.DB.GetBonusConsumableAmount(46));
        // The three items are still in the cache, but while signed out the count reads 0 and the
        // player gets the offline popup.
        Game.SignIn.IsSignedIn = false;
        Assert.Equal(0, Game.DB.GetBonusConsumableAmount(46));
        Assert.Equal("NoNetworkMessagePopUp", Game.Popups.Shown.Single().Name);
    }

    [Fact]
    public void The_online_guard_shows_the_simple_popup_once_while_it_is_queued()
    {
        var connection = Game.Connection;
        Game.SignIn.IsSignedIn = false;
        Assert.False(connection.ConnectionCheckAndFeedback());
        Assert.False(connection.ConnectionCheckAndFeedback());
        Assert.Equal(["NoNetworkMessagePopUp"], Game.Popups.Shown.Select(p => p.Name));
        // Closing the popup takes it out of the queue, which is what allows the next call to show
        // it again, this time with its own text.
        Game.Popups.Close("NoNetworkMessagePopUp");
        connection.ShowConnectionErrorPopup(null, "replaced text");
        Assert.Equal(("NoNetworkMessagePopUp", "replaced text"), Game.Popups.Shown[^1]);
        connection.ShowRetryConnectionErrorPopup();
        connection.ShowRetryConnectionErrorPopup();
        Assert.Equal(1, Game.Popups.Count("NoNetworkRetryPopUp"));
    }

    [Fact]
    public void The_retry_button_signs_in_again()
    {
        Game.SignIn.IsSignedIn = false;
        Game.SignIn.SignInSucceeds = false;
        // The first failed sign-in already queues the retry popup, so the press below tests a
        // second attempt with that popup still waiting.
        Game.Connection.Connect();
        Game.RunUntil(() => Game.SignIn.SignInAttempts == 1, "the first sign-in");
        var canvas = Game.World.CreateCanvas("popup");
        var retry = canvas.RectTransform.CreateChild("retry");
        var button = retry.Add<Button>();
        retry.Add<UIRetryConnection>();

        button.Press();
        Game.RunUntil(() => Game.SignIn.SignInAttempts == 2, "the second sign-in");
        Assert.Equal(1, Game.Popups.Count("NoNetworkRetryPopUp")); // still queued: not shown twice
    }

    [Fact]
    public void Offline_the_account_changing_operations_send_nothing()
    {
        ServeRunningEvents("7|70|1|1|0|0");
        Game.SignIn.IsSignedIn = false;
        Game.DB.AddEnergy(5);
        Game.DB.GetEventReward(7, default, null);
        Game.DB.RerollQuest(7, null);
        // That nothing was sent can only be seen after giving a request time to appear. The three
        // calls together show a single popup, since the guard does not queue a second.
        Game.Settle(10);
        Assert.Empty(Server.Received);
        Assert.Single(Game.Popups.Shown);
    }

    [Fact]
    public void Energy_granted_by_the_server_is_fetched_after_the_grant()
    {
        Answers["MatchRequest.php"] = "0\t26|2025-03-10 11:00:00";
        Game.DB.AddEnergy(6);
        // The count rises when the request arrives, before its answer is handled, so the energy
        // can be read only after the wait for idle.
        Game.RunUntil(() => Server.For("MatchRequest.php").Count == 1, "the sync");
        Game.RunUntilIdle("the sync answer");
        Assert.Equal("6", Server.For("AddEnergy.php").Single().Field("quantity"));
        // The new amount is the 26 from the sync answer; the client does not work it out from the
        // 6 it was granted.
        Assert.Equal(26, Game.Energy.GetCurrentEnergy());
    }

    /// <summary>
    /// A 500 is a connection failure and shows a popup. A 200 with status 1 in its body is a
    /// refusal and stays quiet. In both cases the energy is unchanged and no sync follows.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(200, false)]
    public void A_failed_energy_grant_changes_nothing(int httpStatus, bool popup)
    {
        Server.Answer = _ => (httpStatus, "1:no energy to collect");
        var before = Game.Energy.GetCurrentEnergy();
        Game.DB.AddEnergy(6);
        Game.RunUntil(() => Server.Received.Count == 1, "the grant");
        Game.RunUntilIdle("the answer");
        Assert.Equal(before, Game.Energy.GetCurrentEnergy());
        Assert.Equal(popup, Game.Popups.Shown.Count == 1);
        Assert.Empty(Server.For("MatchRequest.php"));
    }

    [Fact]
    public void A_free_booking_reports_no_sink_and_counts_no_chest_but_applies_both_effects()
    {
        var chest = Catalog.Chests.First(c => c.ChestName == "ChestCommon");
        var free = chest.LinkedRows.ToList().FindIndex(r => r.Cost == 0);
        Answers["ChestShopped.php"] = "0";
        // Stays null until the callback runs, so it shows both that the booking has ended and how.
        CompletionStatus? status = null;
        Game.DB.AddItemOnInventory(chest, free, 1, s => status = s);
        Game.RunUntil(() => status is not null, "the booking");
        Game.RunUntil(() => Server.For("ChestShopped.php").Count == 1, "the chest opened by the item's effect");
        Game.RunUntilIdle("the chest");

        Assert.DoesNotContain(Game.Analytics.Events, e => e.StartsWith("sink:"));
        var chestCounter = Game.DB.SerializeEvents([.. chest.ChestPurchasedEvents], 1);
        Assert.DoesNotContain(EventUpdates(), u => u.Text == chestCounter);
        Assert.Equal(0, Game.DB.GetCurrencyValue(chest.Item(free).CurrencyType!.DatabaseId)); // the row's effect: minus 0
        // A missing currency would also read 0. The key proves that the price effect ran even
        // though it took nothing.
        Assert.True(Game.DB.currentCurrencies.ContainsKey(chest.Item(free).CurrencyType!.DatabaseId));
        Assert.Single(Game.Rewards.Completed);
    }

    [Fact]
    public void A_paid_chest_reports_the_sink_and_counts_the_chests_bought()
    {
        var chest = Catalog.Chests.First(c => c.ChestName == "ChestCommon");
        var row = chest.Item(0);
        Game.DB.AddCurrencyValue(row.CurrencyType!.DatabaseId, 100);
        Answers["ChestShopped.php"] = "0";
        CompletionStatus? status = null;
        Game.DB.AddItemOnInventory(chest, 0, 2, s => status = s);
        // Two chests are opened one by one after the booking, so the callback alone is too early;
        // both rewards must have arrived.
        Game.RunUntil(() => status is not null && Game.Rewards.Completed.Count == 2, "the booking and two chests");
        Game.RunUntil(() => Game.DB.eventsUpdateQueue.Count == 0, "the counters");

        // The sink carries the price of a single chest although two were bought, whereas the
        // purchase counter below goes out as one update with the amount 2.
        Assert.Contains($"sink:{row.CurrencyType.Name}:{row.Cost}:Chest:{chest.Name}", Game.Analytics.Events);
        Assert.Contains(("events", Game.DB.SerializeEvents([.. chest.ChestPurchasedEvents], 2)), EventUpdates());
        Assert.Equal(100 - 2 * row.Cost, Game.DB.GetCurrencyValue(row.CurrencyType.DatabaseId)); // two chests, each at the row's price, as the server charges
        Assert.Equal(2, Server.For("ChestShopped.php").Count);
    }

    [Fact]
    public void A_booking_the_server_refuses_changes_nothing_and_tells_the_caller()
    {
        Answers["InsertInventory.php"] = "1:cannot pay";
        var magnet = Catalog.Bonuses.First(b => b.BonusName == "BonusCoinMagnet");
        CompletionStatus? status = null;
        Game.DB.AddItemOnInventory(magnet, 0, 1, s => status = s);
        Game.RunUntil(() => status is not null, "the refusal");
        // QueryError stands for a request that was answered but refused. Neither the item nor its
        // price may touch the cache.
        Assert.Equal(CompletionStatus.QueryError, status);
        Assert.Empty(Game.DB.currentBonuses);
        Assert.Empty(Game.DB.currentCurrencies);
    }

    [Fact]
    public void A_row_no_item_owns_is_reported_and_ends_the_reward_answer_there()
    {
        var coinsReward = Catalog.Currencies[0].Item(0).DatabaseId;
        // Three rewards with an unknown row in the middle: the 10 coins before it are granted, the
        // unknown row is reported, and the 20 coins after it are dropped.
        Answers["ChestShopped.php"] = $"0\t{coinsReward}|10\t999999|1\t{coinsReward}|20";
        var chest = Catalog.Chests[0];
        Assert.Throws<InvalidOperationException>(() => Game.DB.AddItemOnInventory(999999, 1, null));
        // Cleared so that the error found below can only come from the chest's answer and not from
        // the direct call above.
        Game.Analytics.Events.Clear();

        Game.DB.OpenChest(chest, 1);
        Game.RunUntilIdle("the chest");

        Assert.Equal(["error:Warning:possibleCheat"], Game.Analytics.Events.Where(e => e.StartsWith("error")));
        Assert.Equal([coinsReward.ToString()], Server.For("InsertInventory.php").Select(r => r.Field("id_item")));
        Assert.Equal([(coinsReward, 10)], Game.Rewards.Completed.Single().Items);
    }

    [Fact]
    public void The_catalog_lookup_finds_the_item_that_owns_a_price_row()
    {
        var magnet = Catalog.Bonuses.First(b => b.BonusName == "BonusCoinMagnet");
        // Uses the second price row to show that a lookup by any row's id leads back to the owning
        // item, as the very same object. An id without an owner gives null.
        Assert.Same(magnet, Game.DB.GetLinkedItemLinkedData(magnet.Item(1).DatabaseId));
        Assert.Null(Game.DB.GetLinkedItemLinkedData(-5));
    }

    /// <summary>
    /// The pages folder is added when the path does not already end in it, and the result has one
    /// closing slash whether or not the input had one. A path before the folder, such as api, is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/phpVexaro/")]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080/phpVexaro/")]
    [InlineData("https://game.example/phpVexaro/", "https://game.example/phpVexaro/")]
    [InlineData("https://game.example/api/phpVexaro", "https://game.example/api/phpVexaro/")]
    [InlineData("https://game.example/api", "https://game.example/api/phpVexaro/")]
    public void A_server_address_is_read_into_a_base_url_ending_in_the_pages_folder(string given, string expected)
    {
        Assert.Equal(expected, BackendSettings.ParseBaseUrl(given).ToString());
    }

    /// <summary>
    /// Refused are a scheme other than HTTP, an address with no scheme, and one with a query
    /// string, which would not make sense in front of page names.
    /// </summary>
    [Theory]
    [InlineData("ftp://game.example/")]
    [InlineData("game.example")]
    [InlineData("http://game.example/?x=1")]
    public void An_address_that_is_not_an_http_server_is_refused(string given)
    {
        Assert.Throws<FormatException>(() => BackendSettings.ParseBaseUrl(given));
    }
}
