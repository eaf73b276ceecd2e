/*
 * Drives the client's event code against a canned server and checks what it sends, keeps and hands
 * to its listeners. Calls such as UpdateEvents put text in eventsUpdateQueue, which goes out one
 * request at a time, with updatingEvents marking the one on its way. A test sets the answers
 * first, calls Game.DB, then runs the game until a condition holds, because requests only progress
 * while the game runs. EventUpdates returns the updates the server received as mode and text
 * pairs, failed attempts included. Other tests cover turning events into text, reading the running
 * events, redeeming, rerolling and the account level.
 */
using System.Globalization;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;
using Twinrise.Shared.Catalog;

namespace Twinrise.Game.Tests.Backend;

/// <summary>The event update queue and the running events, against canned answers.</summary>
public sealed class EventQueueTests(CatalogFixture fixture) : CannedGameTest(fixture), IClassFixture<CatalogFixture>
{
    private static EventData Event(params DBEventType[] types) => new() { EventRequirement = new EventRequirement(types, 1) };

    [Fact]
    public void Three_updates_in_one_frame_reach_the_server_one_at_a_time_in_order()
    {
        var gate = new ManualResetEventSlim(false);
        // Only the first request to a page waits on the gate, so the first update stays in flight
        // while the other two are queued. The ten second limit keeps a failing test from blocking
        // the server forever.
        Server.Answer = page =>
        {
            if (Server.For(page).Count == 1)
            {
                gate.Wait(TimeSpan.FromSeconds(10));
            }
            return (200, "0");
        };
        Game.DB.UpdateEvents(true, "31|1");
        Game.DB.UpdateEvents(false, "1|2");
        Game.DB.UpdateEvents(true, "2|3");

        Game.RunUntil(() => Server.Received.Count == 1, "the first update");
        // Extra running time gives a second request the chance to slip out; without it the
        // single-request check could pass too early.
        Game.Settle();
        Assert.Single(Server.Received);
        gate.Set();
        Game.RunUntil(() => Game.DB.eventsUpdateQueue.Count == 0, "the queue drained");

        Assert.Equal([("events", "31|1"), ("singleEvents", "1|2"), ("events", "2|3")], EventUpdates());
        Assert.All(Server.Received, r => Assert.Equal("\"" + Game.SignIn.PlayerId + "\"", r.Field("id_account")));
    }

    [Fact]
    public void An_update_that_cannot_be_delivered_stays_first_and_goes_out_again_before_the_later_ones()
    {
        var failing = true;
        Server.Answer = _ => failing ? (503, "0") : (200, "0");
        Game.DB.UpdateEvents(true, "31|1");
        Game.DB.UpdateEvents(true, "31|2");
        // The server sees the request before the client has handled the 503, so the count alone is
        // not enough. Waiting for updatingEvents to become null makes sure the failure has been
        // processed.
        Game.RunUntil(() => Server.Received.Count == 1 && Game.DB.updatingEvents is null, "the failed update");
        Game.Settle();
        Assert.Single(Server.Received);
        Assert.Equal(2, Game.DB.eventsUpdateQueue.Count);

        failing = false;
        Game.RunUntil(() => Game.DB.eventsUpdateQueue.Count == 0, "the updates sent again after the delay");
        // The server records failed attempts too, so 31|1 appears twice and 31|2 only after its
        // second try.
        Assert.Equal([("events", "31|1"), ("events", "31|1"), ("events", "31|2")], EventUpdates());
    }

    [Fact]
    public void A_failed_update_goes_out_again_at_the_next_account_load_without_waiting_for_its_delay()
    {
        // An hour's delay rules out the ordinary retry within the test, so a second sending can
        // only come from the account load.
        Game.DB.eventsRetryDelay = 3600f;
        var failing = true;
        Server.Answer = page => failing ? (500, "0") : (200, page == "GetAccount.php" ? $"0\t{Game.SignIn.PlayerId}|Tester|0|0" : "0");
        Game.DB.UpdateEvents(true, "31|7");
        Game.RunUntil(() => Game.DB.updatingEvents is null && Server.Received.Count == 1, "the failed update");

        failing = false;
        Game.DB.LoadDatabaseData(Game.SignIn.PlayerId!, "Tester");
        Game.RunUntilIdle("the account load");

        var updates = EventUpdates();
        // Index 0 is the attempt that failed; index 1 is the one sent by the load.
        Assert.Equal(("events", "31|7"), updates[1]);
        Assert.Empty(Game.DB.eventsUpdateQueue);
        var order = Server.Received.Select(r => r.Page).ToList();
        // LastIndexOf picks the resend, since the first EventsUpdate.php request came before the
        // load. The account must be asked for before the waiting update goes out.
        Assert.True(order.IndexOf("GetAccount.php") < order.LastIndexOf("EventsUpdate.php"));
    }

    [Fact]
    public void An_update_the_server_refuses_for_its_content_is_dropped_and_the_queue_goes_on()
    {
        // The refusal comes with HTTP status 200, so the client has to read the code before the
        // colon. Code 2 drops the update, while a 503 or the codes 4 and 5 keep it. The count is
        // already 1 while the first request is being answered.
        Server.Answer = _ => Server.For("EventsUpdate.php").Count == 1 ? (200, "2:unknown event type 99") : (200, "0");
        Game.DB.UpdateEvents(true, "99|1");
        Game.DB.UpdateEvents(true, "31|1");
        Game.RunUntil(() => Game.DB.eventsUpdateQueue.Count == 0, "the queue drained");
        Assert.Equal([("events", "99|1"), ("events", "31|1")], EventUpdates());
    }

    [Theory]
    [InlineData("4:too many requests")]
    [InlineData("5:server error")]
    public void An_update_refused_by_a_busy_server_is_kept(string answer)
    {
        Server.Answer = _ => Server.For("EventsUpdate.php").Count == 1 ? (200, answer) : (200, "0");
        Game.DB.UpdateEvents(true, "31|1");
        Game.RunUntil(() => Game.DB.eventsUpdateQueue.Count == 0, "the update sent again");
        // The same text twice shows that the refused update was kept and repeated, not skipped.
        Assert.Equal([("events", "31|1"), ("events", "31|1")], EventUpdates());
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Update_values_carry_a_decimal_point_whatever_the_language(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        // German and French write 0.5 with a comma, which would change the text if the serializer
        // followed the current culture. The finally block restores the old culture so that later
        // code does not inherit it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal("31|0.5\t32|0.5", Game.DB.SerializeEvent(Event(DBEventType.Bounce, DBEventType.Match), 0.5f));
            Assert.Equal("1|1234567", Game.DB.SerializeEvent(Event(DBEventType.Coins), 1234567f));
            // Values keep seven significant digits: 1234567 fits as it is, while 123456789 has
            // nine and becomes 1.234568E+08.
            Assert.Equal("2|1.234568E+08", Game.DB.SerializeEvent(Event(DBEventType.Distance), 123456789f));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_family_is_serialized_through_its_first_entry_and_an_empty_one_cannot_be()
    {
        // Both types of the first entry get the value 12, and the Coins entry adds nothing. With
        // no first entry there is nothing to name the counters, hence the exception for an empty
        // family.
        Assert.Equal("31|12\t32|12", Game.DB.SerializeEvents([Event(DBEventType.Bounce, DBEventType.Match), Event(DBEventType.Coins)], 12));
        Assert.Throws<ArgumentException>(() => Game.DB.SerializeEvents([], 1));
    }

    [Fact]
    public void The_refresh_sums_the_requirement_rows_of_an_event_and_skips_ranking_events()
    {
        var ranking = Game.DB.rankingEvents[0].DatabaseId;
        // Each row reads event, requirement, current value, value to reach, achievement flag,
        // redeemed flag. Event 7 has two rows: its current values add up to 2 + 3 = 5, but the
        // value to reach stays 10 and both flags stay false, as in its first row. The ranking
        // event's row must not show up in the list.
        Answers["EventsCheck.php"] = $"0\t7|70|2|10|0|0\t7|71|3|5|1|1\t{ranking}|3101|1|1|0|0\t8|80|0.5|2|1|0";
        IReadOnlyList<DBEvent>? told = null;
        Game.DB.RegisterOnRunningEventsCheck(events => told = events);

        Game.Run(Game.DB.CoRefreshEvents(Game.DB.accountIdVar), "the refresh");

        // Listeners get the very list held in runningEvents, not a copy.
        Assert.Same(Game.DB.runningEvents, told);
        Assert.Equal([7, 8], told!.Select(e => e.eventId));
        var seven = told![0];
        Assert.Equal([70, 71], seven.requirementIds);
        Assert.Equal((5f, 10f, false, false), (seven.currentValue, seven.reachingValue, seven.isAchievement, seven.isRedeemed));
        Assert.Equal((0.5f, 2f, true, false), (told[1].currentValue, told[1].reachingValue, told[1].isAchievement, told[1].isRedeemed));
    }

    [Fact]
    public void A_failed_refresh_leaves_no_running_events_and_still_tells_the_screens()
    {
        ServeRunningEvents("7|70|1|2|0|0");
        // Proves the list was filled beforehand, so that finding it empty later means the failed
        // refresh cleared it.
        Assert.NotEmpty(Game.DB.runningEvents);
        Server.Answer = _ => (500, "");
        var told = 0;
        // Registering after the first load makes the count cover the failed refresh alone.
        Game.DB.RegisterOnRunningEventsCheck(_ => told++);
        Game.Run(Game.DB.CoRefreshEvents(Game.DB.accountIdVar), "the refresh");
        Assert.Empty(Game.DB.runningEvents);
        Assert.Equal(1, told);
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "0")]
    public void Redeeming_sends_the_achievement_flag_of_the_running_event(bool achievement, string flag)
    {
        // The fifth column is the achievement flag, which the redeem request must repeat as 1 or
        // 0.
        ServeRunningEvents($"7|70|5|5|{(achievement ? 1 : 0)}|0");
        var reward = Catalog.Currencies[0].Item(0).DatabaseId;
        Answers["EventRedeem.php"] = $"0\t{reward}|25";
        var done = false;
        Game.DB.GetEventReward(7, default, () => done = true);
        Game.RunUntil(() => done, "the redeem");

        var request = Assert.Single(Server.For("EventRedeem.php"));
        Assert.Equal(["id_account", "id_event", "isAchievement"], request.Fields.Select(f => f.Key));
        Assert.Equal(("7", flag), (request.Field("id_event"), request.Field("isAchievement")));
        Assert.Equal([(reward, 25)], Assert.Single(Game.Rewards.Completed).Items);
    }

    [Fact]
    public void Redeeming_an_event_that_is_not_running_sends_nothing_and_reports_it()
    {
        Game.DB.GetEventReward(7, default, () => Assert.Fail("redeemed"));
        Game.Settle(5);
        Assert.Empty(Server.Received);
        Assert.Contains("error:Warning:possible cheat", Game.Analytics.Events);
        // Asking directly for an event that is not running throws, whereas GetEventReward only
        // reports a warning and returns.
        Assert.Throws<InvalidOperationException>(() => Game.DB.IsAchievement(7));
    }

    [Fact]
    public void A_redeem_without_network_shows_the_popup_grants_nothing_and_leaves_its_list_unshown()
    {
        ServeRunningEvents("7|70|5|5|0|0");
        Server.Answer = _ => (502, "");
        var withConnection = Game.Connection;
        Game.DB.GetEventReward(7, default, () => Assert.Fail("redeemed"));
        Game.RunUntil(() => Game.Popups.Shown.Count == 1, "the popup");
        Assert.Equal(withConnection.noConnectionSimplePopup, Game.Popups.Shown[0].Name);
        // The reward list is created even though the request fails, but it is never completed, so
        // nothing is granted.
        Assert.Equal(1, Game.Rewards.Created);
        Assert.Empty(Game.Rewards.Completed);
    }

    [Theory]
    [InlineData(0u, 0)]
    [InlineData(100u, 0)]
    [InlineData(101u, 1)]
    [InlineData(600u, 3)]
    public void The_account_level_is_the_first_threshold_at_or_above_the_experience(uint experience, int level)
    {
        // The level is the index of the first threshold not below the experience: 100 still gives
        // 0, 101 gives 1 because of 250, and 600 passes all three and gives the array's length, 3.
        Game.DB.levelUpExperience = [100, 250, 500];
        Assert.Equal(level, Game.DB.AccountLevel(experience));
    }

    [Fact]
    public void A_local_redraw_queues_the_completed_levels_and_the_account_level()
    {
        LoadAccount(experience: "260", levels: "101|500 102|700");
        Game.DB.LocalUpdate();
        Game.RunUntil(() => Game.DB.eventsUpdateQueue.Count == 0 && Server.Received.Count == 2, "the two updates");
        // The expected texts come from the same serializer, so this checks which counters are
        // sent, with what values and in what order. Two saved levels give the value 2.
        var levelUp = Game.DB.SerializeEvents(Game.DB.levelUpEvents, Game.DB.AccountLevel(260));
        var completed = Game.DB.SerializeEvents(Game.DB.levelsCompletedEvents, 2);
        Assert.Equal([("singleEvents", levelUp), ("singleEvents", completed)], EventUpdates());
    }

    [Fact]
    public void Better_stars_send_the_completed_levels_and_the_star_total_in_one_update()
    {
        LoadAccount(levels: "101|500");
        Game.DB.UpdateStarsCollectedEvent(14);
        Game.RunUntil(() => Game.DB.eventsUpdateQueue.Count == 0 && Server.Received.Count == 1, "the update");
        // Both families travel in one text joined by a tab, so a single request carries them.
        Assert.Equal([("singleEvents", Game.DB.SerializeEvents(Game.DB.levelsCompletedEvents, 1) + "\t" + Game.DB.SerializeEvents(Game.DB.starsCollected, 14))],
            EventUpdates());
    }

    [Fact]
    public void A_reroll_without_network_shows_the_popup_and_refreshes_nothing()
    {
        Server.Answer = _ => (500, "");
        Game.DB.RerollQuest(7, () => Assert.Fail("rerolled"));
        Game.RunUntil(() => Game.Popups.Shown.Count == 1, "the popup");
        Game.Settle();
        // A successful reroll would be followed by a refresh through EventsCheck.php; after a
        // failure neither that request nor the callback may happen.
        Assert.Empty(Server.For("EventsCheck.php"));
    }
}
