/*
 * Checks the load that fills the account cache: sign-in if needed, five account requests in order,
 * then energy and events. Answers are canned per page, and the tests compare the pages received,
 * the cached values and the popups shown. The connection manager starts the load by itself, so a
 * test sets its answers and sign-in state before it lets the game run. An HTTP failure of the
 * account request stops the chain, whereas a refusal inside a normal answer does not.
 */
using Twinrise.Game.Backend;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;

namespace Twinrise.Game.Tests.Backend;

/// <summary>The account load chain and the cache it fills, against canned answers.</summary>
public sealed class AccountLoadTests(CatalogFixture fixture) : CannedGameTest(fixture, watchStartUp: true), IClassFixture<CatalogFixture>
{
    /// <summary>
    /// The order matters: AssertChainOrder compares the first five one by one and sorts the last
    /// two, which may arrive either way round.
    /// </summary>
    private static readonly string[] ChainPages =
    [
        "GetAccount.php", "GetCurrentCurrencies.php", "GetAccountSkins.php", "GetConsumables.php",
        "v1.0.5/GetCompletedLevels.php", "MatchRequest.php", "EventsCheck.php",
    ];

    /// <summary>
    /// Answers start with a status, 0 for success, followed by tab-separated records whose fields
    /// are split by bars. "0\t1|500\t2|7" thus gives 500 of currency 1 and 7 of currency 2.
    /// </summary>
    private void AnswerAccount(int newDay = 0, string experience = "340")
    {
        Answers["GetAccount.php"] = $"0\t{Game.SignIn.PlayerId}|Server Name|{experience}|{newDay}";
        Answers["GetCurrentCurrencies.php"] = "0\t1|500\t2|7";
        Answers["GetAccountSkins.php"] = "0\t101\t201";
        Answers["GetConsumables.php"] = "0\t46|3";
        Answers["v1.0.5/GetCompletedLevels.php"] = "0\t101|9000|3\t102|4000|1";
        Answers["MatchRequest.php"] = "0\t17|2025-03-10 10:58:00";
    }

    /// <summary>The five account parts strictly in order; the energy and the events then go out side by side.</summary>
    private void AssertChainOrder()
    {
        // Event updates are left out because the load itself can queue them, as the new-day
        // indicator does, and they are no part of the chain.
        var pages = Server.Received.Select(r => r.Page).Where(p => p != "EventsUpdate.php").ToList();
        Assert.Equal(ChainPages[..5], pages[..5]);
        Assert.Equal(ChainPages[5..].Order(), pages[5..].Order());
    }

    /// <summary>
    /// Each test watches one load: the connection's automatic retry after a refusal (seconds of real time, which a
    /// busy machine can use up mid-test) would start a second one. The back-off has tests of its own.
    /// </summary>
    private void NoAutomaticRetry() => Game.Connection!.retryDelay = 3600f;

    private void Load()
    {
        NoAutomaticRetry();
        var done = false;
        // The events check is one of the last two requests, but the energy answer may still be on
        // its way when it reports, hence the wait for idle afterwards.
        Game.DB.RegisterOnRunningEventsCheck(_ => done = true);
        Game.RunUntil(() => done, "the account load");
        Game.RunUntilIdle("the requests after the load");
    }

    [Fact]
    public void The_chain_runs_its_requests_one_after_another_and_fills_the_cache()
    {
        AnswerAccount();
        Load();
        var db = Game.DB;
        AssertChainOrder();
        foreach (var page in ChainPages.Where(p => p != "MatchRequest.php"))
        {
            Assert.Equal(db.accountIdVar.ToList(), Server.For(page).Single().Fields);
        }
        Assert.Equal(("Server Name", 340u), (db.username, db.experience));
        Assert.Equal(new Dictionary<int, int> { [1] = 500, [2] = 7 }, db.currentCurrencies);
        Assert.Equal([101, 201], db.skinObtainedIds);
        Assert.Equal(3, db.GetBonusConsumableAmount(46));
        Assert.Equal([101, 9000, 3], db.GetLevelCompletedData(101));
        // A level with no record reads as three zeros, not as null or an error.
        Assert.Equal([0, 0, 0], db.GetLevelCompletedData(999));
        Assert.Equal(17, Game.Energy.GetCurrentEnergy());
        var energyQuery = Server.For("MatchRequest.php").Single();
        Assert.Equal([new("id_account", "\"" + Game.SignIn.PlayerId + "\""), new("id_level", "-1")], energyQuery.Fields);
    }

    /// <summary>
    /// No new day queues nothing, while 1 and 3 send the same first daily event under different
    /// modes. Other updates are filtered out by their text, so the case checks this event alone.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "singleEvents")]
    [InlineData(3, "events")]
    public void The_new_day_indicator_queues_the_first_daily_event(int newDay, string? mode)
    {
        AnswerAccount(newDay);
        Load();
        var daily = Game.DB.SerializeEvent(Game.DB.dailyEvents[0], 1);
        var updates = EventUpdates().Where(u => u.Text == daily).ToList();
        if (mode is null)
        {
            Assert.Empty(updates);
        }
        else
        {
            Assert.Equal([(mode, daily)], updates);
        }
    }

    [Fact]
    public void Without_the_account_row_the_load_stops_offers_a_retry_and_redraws_from_the_cache()
    {
        // Every request fails at the HTTP level, so the load ends after its first page and the
        // screens are told to redraw from what the cache holds.
        Server.Answer = _ => (503, "");
        var redraws = new List<string>();
        Game.DB.RegisterOnExperienceUpdated(_ => redraws.Add("experience"));
        Game.DB.RegisterOnHighscoresUpdated(_ => redraws.Add("highscores"));
        Game.RunUntil(() => Game.Popups.Shown.Count == 1, "the retry popup");
        Game.Settle();

        Assert.Equal("NoNetworkRetryPopUp", Game.Popups.Shown.Single().Name);
        Assert.Equal(["GetAccount.php"], Server.Received.Select(r => r.Page).Where(ChainPages.Contains));
        Assert.Equal(["experience", "highscores"], redraws);
    }

    [Fact]
    public void A_refused_account_request_does_not_stop_the_load()
    {
        AnswerAccount();
        // A refusal arrives in a successful HTTP answer, with status 1 in the body. Compare the
        // 503 above, which ends the load and shows the retry popup.
        Answers["GetAccount.php"] = "1:unknown";
        Load();
        AssertChainOrder();
        Assert.Equal(500, Game.DB.GetCurrencyValue(1));
        Assert.Empty(Game.Popups.Shown);
    }

    [Fact]
    public void A_part_that_fails_keeps_what_the_cache_held_and_the_load_goes_on()
    {
        AnswerAccount();
        Answers["GetCurrentCurrencies.php"] = "0\t1|42";
        Answers["GetAccountSkins.php"] = "0\t7";
        Load();
        // Currency 1 comes twice, so the whole answer is dropped: the 42 from the first load
        // stays, and neither 500 nor 600 is taken. The refused skins likewise keep 7.
        Answers["GetCurrentCurrencies.php"] = "0\t1|500\t1|600"; // a repeated id is a server fault
        Answers["GetAccountSkins.php"] = "1:busy";
        Game.Run(Game.DB.CoLoadDatabaseData(Game.SignIn.PlayerId!, Game.SignIn.PlayerName!), "the second load");
        Assert.Equal(new Dictionary<int, int> { [1] = 42 }, Game.DB.currentCurrencies);
        Assert.Equal([7], Game.DB.skinObtainedIds);
        Assert.Equal(3, Game.DB.GetBonusConsumableAmount(46));
    }

    [Fact]
    public void The_connection_manager_signs_in_first_when_the_player_is_not_signed_in()
    {
        AnswerAccount();
        Game.SignIn.IsSignedIn = false;
        Load();
        Assert.Equal(1, Game.SignIn.SignInAttempts);
        Assert.Equal(500, Game.DB.GetCurrencyValue(1));
    }

    [Fact]
    public void A_failed_sign_in_redraws_from_the_cache_and_offers_a_retry()
    {
        Game.SignIn.IsSignedIn = false;
        Game.SignIn.SignInSucceeds = false;
        // Without this a second attempt could start on its own and upset the counts of sign-ins
        // and redraws.
        NoAutomaticRetry();
        var redrawn = 0;
        Game.DB.RegisterOnSkinsUpdated(() => redrawn++);
        Game.RunUntil(() => Game.SignIn.SignInAttempts == 1, "the sign-in");
        Assert.Equal(1, redrawn);
        Assert.Equal("NoNetworkRetryPopUp", Game.Popups.Shown.Single().Name);
        Assert.Empty(Server.Received);
    }
}
