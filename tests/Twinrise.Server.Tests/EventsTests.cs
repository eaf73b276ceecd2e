/*
 * Checks how events start, count, pay out and get replaced. A test loads the events, starts
 * matches, sends counter updates and then redeems or rerolls. That order matters: an event has to
 * be running before the matches that feed it, because its progress is capped by the matches
 * started since it began. Redeeming returns reward rows, and the gold or items arrive when those
 * rows are collected. Quests are picked by a seeded draw, so tests either search for an account
 * with the quest they need or accept any quest of a difficulty.
 */
using Twinrise.Shared.Protocol;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;
using C = Twinrise.Server.Tests.Support.TestCatalog;

namespace Twinrise.Server.Tests;

/// <summary>Running events, counter updates, redeems and rerolls.</summary>
public sealed class EventsTests
{
    /// <summary>
    /// The quests an account can get at each of these difficulties. One of each pool runs at a
    /// time, so tests look for exactly one member instead of a fixed id.
    /// </summary>
    private static readonly int[] EasyQuests = [C.EasyMatches, C.EasyCoins, C.EasyBonuses];
    private static readonly int[] MediumQuests = [C.MediumWins, C.MediumBounces];

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_new_account_runs_the_standing_events_and_one_quest_per_difficulty(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();

        var events = await player.EventsAsync();

        Assert.Contains(C.Daily1, events.Keys);
        Assert.Contains(C.LevelUp1, events.Keys);
        Assert.True(events[C.BounceAchievement].IsAchievement);
        Assert.Single(events.Keys, EasyQuests.Contains);
        Assert.Single(events.Keys, MediumQuests.Contains);
        // This is the only hard quest, so unlike the easy and medium ones it can be named
        // directly.
        Assert.Contains(C.HardDistance, events.Keys);
        Assert.DoesNotContain(C.RankFirst, events.Keys);
        Assert.All(events.Values, e => Assert.False(e.IsRedeemed));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Each_requirement_is_a_row_and_updates_add_to_the_matching_counters(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        // Easy quests differ between accounts, so the test looks for one that runs the quest with
        // two requirements.
        var player = await PlayerRunningAsync(server, C.EasyBonuses);
        Ok(await player.MatchRequestAsync(C.Level));

        // The first argument set to true adds the values to the counters; false sends them as
        // absolute values.
        Ok(await player.UpdateEventsAsync(true, new EventCounter(6, 2), new EventCounter(7, 1.5f), new EventCounter(31, 12)));
        Ok(await player.UpdateEventsAsync(true, new EventCounter(7, 1)));

        var events = await player.EventsAsync();
        // A requirement id is the event id times 100 plus the counter type, here types 6 and 7.
        Assert.Equal([C.EasyBonuses * 100L + 6, C.EasyBonuses * 100L + 7], events[C.EasyBonuses].RequirementIds);
        // Current is the sum over both requirements: 2 for type 6, and 1.5 + 1 = 2.5 for type 7.
        Assert.Equal(4.5f, events[C.EasyBonuses].Current);
        Assert.Equal(5f, events[C.EasyBonuses].Goal);
        // One update serves every running event that listens to its type, so the achievement moved
        // along with the quest.
        Assert.Equal(12f, events[C.BounceAchievement].Current);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Absolute_updates_keep_the_best_value(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        await player.EventsAsync();
        Ok(await player.MatchRequestAsync(C.Level));

        Ok(await player.UpdateEventsAsync(false, new EventCounter(31, 40)));
        // The lower value arrives last on purpose: 25 must not replace 40.
        Ok(await player.UpdateEventsAsync(false, new EventCounter(31, 25)));

        Assert.Equal(40f, (await player.EventsAsync())[C.BounceAchievement].Current);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task An_event_is_redeemed_once_only_when_reached(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        await player.EventsAsync();

        Refused(await player.RedeemAsync(C.BounceAchievement, isAchievement: true), "not reached");
        // Without a started match the update below would be capped at zero and the goal never
        // reached.
        Ok(await player.MatchRequestAsync(C.Level));
        Ok(await player.UpdateEventsAsync(true, new EventCounter(31, 100)));
        // A wrong flag is refused without using up the reward, as the next call still gets it.
        Refused(await player.RedeemAsync(C.BounceAchievement, isAchievement: false), "achievement flag");
        var reward = Ok(await player.RedeemAsync(C.BounceAchievement, isAchievement: true));
        Refused(await player.RedeemAsync(C.BounceAchievement, isAchievement: true), "already redeemed");

        Assert.Equal([$"{C.GoldRewardRow}|50"], reward.Rows);
        Assert.True((await player.EventsAsync())[C.BounceAchievement].IsRedeemed);
        // Redeeming alone moves no gold; collecting the returned row books the 50.
        await player.CollectAsync(reward);
        Assert.Equal(C.StartingGold + 50, await player.GoldAsync());
        // An event that isn't running for the account and an id such as 98765 get the same
        // refusal.
        Refused(await player.RedeemAsync(C.RankFirst), "not running");
        Refused(await player.RedeemAsync(98765), "not running");
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_redeemed_quest_makes_room_for_another_of_its_difficulty(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = await PlayerRunningAsync(server, C.EasyMatches);
        // The quest counts started matches and a claim can't exceed them, so all three have to be
        // started before 3 is reported.
        for (var i = 0; i < 3; i++)
        {
            Ok(await player.MatchRequestAsync(C.Level));
        }

        Ok(await player.UpdateEventsAsync(true, new EventCounter(32, 3)));
        Ok(await player.RedeemAsync(C.EasyMatches));

        var events = await player.EventsAsync();
        // The replacement must be a different quest, and the difficulty must again have exactly
        // one running.
        Assert.DoesNotContain(C.EasyMatches, events.Keys);
        Assert.Single(events.Keys, EasyQuests.Contains);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_reroll_replaces_a_quest_with_another_of_the_same_difficulty_once_a_day(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        // The pool holds two medium quests, so a reroll has one possible result and a second one
        // must bring back the first quest.
        var medium = (await player.EventsAsync()).Keys.Single(MediumQuests.Contains);

        Ok(await player.RerollAsync(medium));
        var afterFirst = (await player.EventsAsync()).Keys.Single(MediumQuests.Contains);
        Assert.NotEqual(medium, afterFirst);

        Refused(await player.RerollAsync(afterFirst), "no reroll left");
        server.Clock.Advance(TimeSpan.FromDays(1));
        // The only hard quest has nothing to be swapped with; the refusal does not use up the day's reroll.
        Refused(await player.RerollAsync(C.HardDistance), "no other quest");
        // This works after the refusal just above, which shows that a failed reroll leaves the
        // day's allowance untouched.
        Ok(await player.RerollAsync(afterFirst));
        Assert.Equal(medium, (await player.EventsAsync()).Keys.Single(MediumQuests.Contains));
        // Achievements are no quests, so a reroll treats them as not running.
        Refused(await player.RerollAsync(C.BounceAchievement), "not running");
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task The_account_level_and_the_login_streak_are_the_servers_own_counters(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        await player.GetAccountAsync();

        // The game's own updates of these counters change nothing.
        Ok(await player.UpdateEventsAsync(true, new EventCounter(3, 10), new EventCounter(5, 10)));
        var events = await player.EventsAsync();
        // The claim of 10 for each counter was answered Ok but ignored: no level has been gained,
        // and the streak stands at 1 for the first day.
        Assert.Equal(0f, events[C.LevelUp1].Current);
        Assert.Equal(1f, events[C.Daily1].Current);
        Refused(await player.RedeemAsync(C.Daily2), "not reached");
        Refused(await player.RedeemAsync(C.LevelUp1), "not reached");

        // Six matches at 20 experience give 120, enough to move the level counter by exactly one.
        for (var i = 0; i < 6; i++)
        {
            await player.PlayAsync(C.Level, experience: 20);
        }
        Assert.Equal(1f, (await player.EventsAsync())[C.LevelUp1].Current);
        await player.CollectAsync(Ok(await player.RedeemAsync(C.LevelUp1)));
        Assert.Equal(1, (await player.ConsumablesAsync())[C.Bonus]);
    }

    /// <summary>
    /// Counter type, the running event that listens to it, matches started, the value sent, and how far
    /// the counter gets: Level holds 50 coins over 100 units, a match adds at most 2,000 in-match actions.
    /// </summary>
    public static TheoryData<int, int, int, float, float> CountersAgainstMatches => new()
    {
        { 32, C.EasyMatches, 0, 3, 0 },
        { 32, C.EasyMatches, 2, 5, 2 },
        { 32, C.EasyMatches, 3, 3, 3 },
        { 1, C.EasyCoins, 1, 100, 50 },
        { 1, C.EasyCoins, 2, 100, 100 },
        { 6, C.EasyBonuses, 0, 5, 0 },
        { 31, C.BounceAchievement, 1, 5_000, 2_000 },
        { 31, C.BounceAchievement, 1, 12, 12 },
    };

    /// <summary>
    /// The expected value is the smaller of what was sent and what the matches allow. Two matches
    /// and a claim of 5 give 2; one match with 50 coins and a claim of 100 gives 50; no match gives
    /// 0.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(CountersAgainstMatches))]
    public async Task Event_progress_cannot_run_ahead_of_the_matches_started_since_the_event_began(int type, int eventId, int matches, float sent, float reached)
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        // The event has to run before the loop below, as matches started earlier would not count
        // for it.
        var player = await PlayerRunningAsync(server, eventId);
        for (var i = 0; i < matches; i++)
        {
            Ok(await player.MatchRequestAsync(C.Level));
        }

        Ok(await player.UpdateEventsAsync(true, new EventCounter(type, sent)));
        // The same value is sent again as an absolute one, so both kinds of update meet the cap.
        // Where nothing is capped the result stays the same, because 12 is no better than the 12
        // already stored.
        Ok(await player.UpdateEventsAsync(false, new EventCounter(type, sent)));

        Assert.Equal(reached, (await player.EventsAsync())[eventId].Current);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Quests_cannot_be_earned_again_without_new_matches(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        // The list is fixed before any match starts, so it holds exactly the quests that can
        // profit from the three matches.
        var first = (await player.EventsAsync()).Keys.Where(id => CatalogQuests.Contains(id)).ToList();
        for (var i = 0; i < 3; i++)
        {
            Ok(await player.MatchRequestAsync(C.Level));
        }

        // Ten rounds of claiming everything every quest could want, and redeeming whatever runs.
        var redeemed = new List<int>();
        for (var round = 0; round < 10; round++)
        {
            // The claim of 100,000 is far above any cap, so the number of started matches alone
            // decides how far a counter gets.
            Ok(await player.UpdateEventsAsync(true, [.. new[] { 1, 2, 6, 7, 31, 32, 33 }.Select(t => new EventCounter(t, 100_000))]));
            // The events are read once per round, so a quest that replaces a redeemed one is tried
            // in the next round.
            foreach (var quest in (await player.EventsAsync()).Keys.Where(id => CatalogQuests.Contains(id)))
            {
                // Refusals are expected here, since replacements began after the last match and
                // stay at zero.
                if ((await player.RedeemAsync(quest)).IsSuccess)
                {
                    redeemed.Add(quest);
                }
            }
        }

        // Only quests that ran while the three matches were started can be paid, each once.
        Assert.NotEmpty(redeemed);
        // A replacement among the redeemed quests would mean that old matches had been counted a
        // second time.
        Assert.All(redeemed, q => Assert.Contains(q, first));
        Assert.Equal(redeemed.Distinct().Count(), redeemed.Count);
    }

    /// <summary>
    /// The quests of all three difficulties, used to leave achievements and standing events out of
    /// the running ones.
    /// </summary>
    private static readonly int[] CatalogQuests = [C.EasyMatches, C.EasyCoins, C.EasyBonuses, C.MediumWins, C.MediumBounces, C.HardDistance];

    /// <summary>
    /// Returns an account that has loaded its events but started no match, so callers know that
    /// progress begins at zero.
    /// </summary>
    private static async Task<TestAccount> PlayerRunningAsync(GameServer server, int quest)
    {
        // The quest picks are seeded; try accounts until one runs the quest the test needs.
        for (var i = 0; i < 50; i++)
        {
            var player = server.NewAccount();
            if ((await player.EventsAsync()).ContainsKey(quest))
            {
                return player;
            }
        }
        // Thrown when 50 accounts all lack the quest, which points to the picks or the catalog and
        // not to the behaviour under test.
        throw new InvalidOperationException("no account got quest " + quest);
    }
}
