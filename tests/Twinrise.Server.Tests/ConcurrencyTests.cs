/*
 * Sends many requests for the same resource at once and checks that the total effect equals that
 * of running them one after another. Each test first prepares the account in sequence, then starts
 * the competing calls together with Task.WhenAll, and last counts the successes and reads back
 * what was stored. Which call wins is left open, so the assertions rest on counts and sums instead
 * of on particular answers. All tests run on every provider, since the outcome depends on how the
 * database handles competing transactions.
 */
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;
using C = Twinrise.Server.Tests.Support.TestCatalog;

namespace Twinrise.Server.Tests;

/// <summary>Parallel requests against one account.</summary>
public sealed class ConcurrencyTests
{
    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Parallel_bookings_against_one_balance_never_overspend(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        await player.GetAccountAsync();

        // 1000 gold pays for exactly 20 bonuses of 50; 60 parallel purchases race for them.
        var answers = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => player.BookAsync(C.BonusPaidRow, 1)));

        Assert.Equal(20, answers.Count(a => a.IsSuccess));
        // The losers must be refused for lack of gold. Any other reason, such as a database
        // conflict, would mean that the race itself reached the client.
        Assert.All(answers.Where(a => !a.IsSuccess), a => Assert.Equal("cannot pay", a.Reason));
        Assert.Equal(0, await player.GoldAsync());
        Assert.Equal(20, (await player.ConsumablesAsync())[C.Bonus]);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Parallel_match_starts_never_spend_more_energy_than_the_meter_holds(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        await player.EnergyAsync();

        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => player.MatchRequestAsync(C.CostlyLevel)));

        // The meter starts at 20 and this level costs 5, so four of the twelve starts can be paid.
        // The clock is not moved, so nothing regenerates in between.
        Assert.Equal(4, answers.Count(a => a.IsSuccess));
        Assert.Equal(0, (await player.EnergyAsync()).Count);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Parallel_match_reports_are_all_stored(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var players = Enumerable.Range(0, 10).Select(i => server.NewAccount($"runner{i}")).ToList();
        // A report uses up a started match, so each player needs five starts before sending five
        // reports.
        foreach (var player in players)
        {
            for (var i = 0; i < 5; i++)
            {
                Ok(await player.MatchRequestAsync(C.Level));
            }
        }

        var answers = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 5).Select(i => p.InsertMatchAsync(C.Level, coins: i, experience: 2))));

        Assert.All(answers, a => Ok(a));
        Assert.Equal(50, await server.ScalarAsync("SELECT COUNT(*) FROM matches"));
        // Each player reports 0 to 4 coins, so whatever the order of arrival the best score must
        // end at 4 with 5 completions. A lost update would show up as a lower number.
        Assert.Equal(10, await server.ScalarAsync("SELECT COUNT(*) FROM best_scores WHERE completions = 5 AND coins = 4"));
        // 10 players × 5 matches × 2 experience.
        Assert.Equal(100, await server.ScalarAsync("SELECT SUM(experience) FROM accounts"));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Parallel_reports_of_one_account_use_each_started_match_once(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount("racer");
        for (var i = 0; i < 3; i++)
        {
            Ok(await player.MatchRequestAsync(C.Level));
        }

        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => player.InsertMatchAsync(C.Level, coins: i, experience: 2)));

        // Three starts allow three reports; the other nine find no match left to use.
        Assert.Equal(3, answers.Count(a => a.IsSuccess));
        Assert.All(answers.Where(a => !a.IsSuccess), a => Refused(a, "no started match"));
        Assert.Equal(3, await server.ScalarAsync("SELECT COUNT(*) FROM matches"));
        // Experience is granted with the accepted reports only: 3 × 2 = 6.
        Assert.Equal(6, await server.ScalarAsync("SELECT SUM(experience) FROM accounts"));
        // There is one account and one level, so the query meets a single row and needs no filter.
        Assert.Equal(3, await server.ScalarAsync("SELECT completions FROM best_scores"));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_reward_booked_in_parallel_is_collected_once(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        // The events must be running before the match starts, because progress is limited by the
        // matches started since an event began.
        await player.EventsAsync();
        Ok(await player.MatchRequestAsync(C.Level));
        Ok(await player.BookAsync(C.GoldRewardRow, 10)); // the match's own coins, so only the event's reward is left
        Ok(await player.UpdateEventsAsync(true, new Shared.Protocol.EventCounter(31, 100)));
        Ok(await player.RedeemAsync(C.BounceAchievement, isAchievement: true));

        // One redeemed reward of 50 gold is waiting, and ten bookings try to collect it.
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => player.BookAsync(C.GoldRewardRow, 50)));

        Assert.Single(answers, a => a.IsSuccess);
        // 1000 at the start, 10 from the match and 50 from the event make 1060; a second
        // collection would give 1110.
        Assert.Equal(C.StartingGold + 10 + 50, await player.GoldAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_chest_opened_in_parallel_opens_once(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        Ok(await player.BookAsync(C.ChestPaidRow, 1));

        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => player.OpenChestAsync(C.Chest)));

        // One chest was bought, so a second success would hand out contents nobody paid for.
        Assert.Single(answers, a => a.IsSuccess);
    }
}
