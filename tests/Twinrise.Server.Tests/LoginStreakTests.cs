/*
 * Checks how consecutive login days are counted and how that count opens the daily rewards. The
 * rule is first tested alone, as a function of the last day, the streak and today. The other tests
 * go through a running server whose clock they advance by hand. A login is recorded by
 * GetAccountAsync, so each test calls it after moving the clock and before redeeming.
 */
using Twinrise.Server.Rules;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;
using C = Twinrise.Server.Tests.Support.TestCatalog;

namespace Twinrise.Server.Tests;

/// <summary>The new-day indicator of "GetAccount.php" and the daily rewards it drives.</summary>
public sealed class LoginStreakTests
{
    /// <summary>
    /// On a new day the indicator equals the new streak; on a day already counted, or one before
    /// it, the streak stays and the indicator is 0. Only lastDay + 1 == today continues a streak:
    /// 99 to 100 does, 97 to 100 starts again at 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 100, 1, 1)]   // first login ever
    [InlineData(99, 1, 100, 2, 2)]   // consecutive day
    [InlineData(99, 6, 100, 7, 7)]
    [InlineData(100, 3, 100, 3, 0)]  // again the same day
    [InlineData(97, 5, 100, 1, 1)]   // after a break
    [InlineData(101, 4, 100, 4, 0)]  // clock went back
    public void The_indicator_follows_the_streak(int lastDay, int streak, int today, int newStreak, int indicator)
    {
        Assert.Equal((newStreak, indicator), LoginStreak.Next(lastDay, streak, today));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Streaks_across_days_on_the_reference_clock(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();

        Assert.Equal("1", (await player.GetAccountAsync())[3]);
        Assert.Equal("0", (await player.GetAccountAsync())[3]);
        // 10:00 UTC + 13h30 = 23:30 UTC, which is already the next day on the reference clock.
        server.Clock.Advance(TimeSpan.FromHours(13.5));
        Assert.Equal("2", (await player.GetAccountAsync())[3]);
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal("3", (await player.GetAccountAsync())[3]);
        // From 23:30 to 11:30 UTC a UTC midnight passes but no day change on the reference clock,
        // so the login counts as a repeat.
        server.Clock.Advance(TimeSpan.FromHours(12));
        Assert.Equal("0", (await player.GetAccountAsync())[3]);
        // Two days on, one reference day has gone by without a login, which breaks the streak.
        server.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal("1", (await player.GetAccountAsync())[3]);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Each_day_of_the_cycle_is_redeemed_once_and_a_new_cycle_starts_over(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        int[] dailies = [C.Daily1, C.Daily2, C.Daily3];

        for (var day = 0; day < 3; day++)
        {
            await player.GetAccountAsync();
            Ok(await player.RedeemAsync(dailies[day]));
            Refused(await player.RedeemAsync(dailies[day]), "already redeemed");
            // The third day has no later reward to try, and dailies[3] would be out of range.
            if (day < 2)
            {
                Refused(await player.RedeemAsync(dailies[day + 1]), "not reached");
            }
            server.Clock.Advance(TimeSpan.FromDays(1));
        }

        // Day four starts the three-day cycle again.
        Assert.Equal("4", (await player.GetAccountAsync())[3]);
        // Streak 4 is position 1 of the second cycle, so the first reward is open again with a
        // progress of 1, although it was redeemed three days earlier.
        var events = await player.EventsAsync();
        Assert.False(events[C.Daily1].IsRedeemed);
        Assert.Equal(1f, events[C.Daily1].Current);
        Ok(await player.RedeemAsync(C.Daily1));
        Refused(await player.RedeemAsync(C.Daily2), "not reached");
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_break_restarts_the_daily_rewards(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        await player.GetAccountAsync();
        Ok(await player.RedeemAsync(C.Daily1));
        server.Clock.Advance(TimeSpan.FromDays(1));
        await player.GetAccountAsync();
        Ok(await player.RedeemAsync(C.Daily2));

        server.Clock.Advance(TimeSpan.FromDays(3));
        Assert.Equal("1", (await player.GetAccountAsync())[3]);

        Ok(await player.RedeemAsync(C.Daily1));
        // The answer is "not reached" and not "already redeemed": the redemption from the earlier
        // streak no longer counts.
        Refused(await player.RedeemAsync(C.Daily2), "not reached");
    }
}
