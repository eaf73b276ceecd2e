/*
 * Checks that the server keeps the energy meter by the same rules as the game. Tests read the
 * meter as a count with a time stamp, spend it by starting levels or add to it, and move the
 * server's clock to see regeneration and daily limits take effect. Refused requests must leave the
 * meter or the whole stored state as it was. Most tests read the meter before acting, so that it
 * already exists with a known count.
 */
using Twinrise.Game.Economy;
using Twinrise.Server.Tests.Support;
using Twinrise.Shared.Energy;
using static Twinrise.Server.Tests.Support.TestAccount;
using C = Twinrise.Server.Tests.Support.TestCatalog;

namespace Twinrise.Server.Tests;

/// <summary>Energy on the server: "MatchRequest.php" reads and spends it, "AddEnergy.php" grants it.</summary>
public sealed class EnergyPagesTests
{
    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_new_account_has_a_full_meter_on_the_reference_clock(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();

        var (count, stamp) = await player.EnergyAsync();

        Assert.Equal(20, count);
        // The reference clock is one hour ahead of UTC at the start time, and the stamp is given
        // on that clock.
        Assert.Equal(GameServer.Start.UtcDateTime.AddHours(1), stamp);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Starting_a_level_spends_its_cost_and_the_meter_regenerates_like_the_game(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        await player.EnergyAsync();

        Ok(await player.MatchRequestAsync(C.CostlyLevel));
        Ok(await player.MatchRequestAsync(C.CostlyLevel));
        Ok(await player.MatchRequestAsync(C.CostlyLevel));
        var answer = await player.EnergyAsync();
        // Three starts at 5 each leave 20 - 15 = 5.
        Assert.Equal(5, answer.Count);

        server.Clock.Advance(TimeSpan.FromSeconds(541));
        var later = await player.EnergyAsync();
        // The answer goes through the game's own rule, with the current time on the reference
        // clock. 541 seconds are three steps of 180 and one second more, so 5 units become 8 with
        // 1 second already run towards the next.
        var reading = EnergyRules.Derive(new EnergyRecord(later.Count, later.Stamp), GameServer.Start.UtcDateTime.AddHours(1).AddSeconds(541), EnergySettings.Default);
        Assert.Equal(new EnergyReading(8, 1), reading);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_level_the_meter_cannot_pay_is_refused_and_spends_nothing(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        await player.EnergyAsync();
        // Taken after the meter was first read, so a refused start has to leave everything stored
        // unchanged.
        var before = await server.SnapshotAsync();

        Refused(await player.MatchRequestAsync(C.TooCostlyLevel), "not enough energy");
        Refused(await player.MatchRequestAsync(4242), "unknown level");

        Assert.Equal(before, await server.SnapshotAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Energy_is_added_only_for_what_was_paid_or_rewarded(string provider)
    {
        // A limit of 2 advertisements a day lets the test reach the limit in a few calls.
        await using var server = await GameServer.StartAsync(provider, s => s with { Economy = s.Economy with { AdEnergyPerDay = 2 } });
        var player = server.NewAccount();

        Refused(await player.AddEnergyAsync(2), "no energy to collect");
        Ok(await player.BookAsync(C.EnergyPaidRow, 2));
        Ok(await player.AddEnergyAsync(2));
        // The purchase has been collected. Two advertisement units are still free today, but they
        // don't cover a request for 2, as an advertisement gives one unit at a time.
        Refused(await player.AddEnergyAsync(2), "no energy to collect");
        // Bought energy goes on top of a full meter: 20 + 2 = 22.
        Assert.Equal(22, (await player.EnergyAsync()).Count);

        // One unit per rewarded advertisement, up to the daily limit.
        Ok(await player.AddEnergyAsync(1));
        Ok(await player.AddEnergyAsync(1));
        Refused(await player.AddEnergyAsync(1), "no energy to collect");
        Assert.Equal(24, (await player.EnergyAsync()).Count);

        // A day later the advertisement limit starts afresh.
        server.Clock.Advance(TimeSpan.FromDays(1));
        Ok(await player.AddEnergyAsync(1));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Rewarded_energy_is_granted_through_its_booking(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        var before = await player.EnergyAsync();

        // The free row needs a reward behind it, and this account has earned none.
        Refused(await player.BookAsync(C.EnergyFreeRow, 5), "nothing to collect");
        Refused(await player.AddEnergyAsync(0), "quantity");

        Assert.Equal(before, await player.EnergyAsync());
    }
}
