/*
 * Sends bookings to a running server and checks both the answer and the resulting balances. A
 * booking names a catalog row and a quantity: positive quantities buy or collect, negative ones
 * hand back used consumables, and zero does nothing. Rows with a price are paid from the account's
 * currencies, while free rows need a reason, such as a started match or an advertisement chest
 * still left for the day. Each test uses a new server, and where time matters it moves the
 * server's clock instead of waiting.
 */
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;
using C = Twinrise.Server.Tests.Support.TestCatalog;

namespace Twinrise.Server.Tests;

/// <summary>"InsertInventory.php": what a booking may do and what it refuses.</summary>
public sealed class InventoryTests
{
    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Paid_bookings_cost_per_unit_and_packs_of_an_amount_per_booking(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();

        // The quantity means two things here. For consumables it multiplies the price, so 3 * 50 =
        // 150 gold. For packs it is the content of one pack, so 1000 gold costs 5 gems once, not a
        // thousand times.
        Ok(await player.BookAsync(C.BonusPaidRow, 3));      // 3 consumables at 50
        Ok(await player.BookAsync(C.SkinRow, 1));
        Ok(await player.BookAsync(C.GoldForGemsRow, 1000)); // a bag of 1000 gold for 5 gems
        Ok(await player.BookAsync(C.EnergyPaidRow, 20));    // a refill of 20 energy for 10 gems

        Assert.Equal(C.StartingGold - 150 - 100 + 1000, await player.GoldAsync());
        // The two packs cost 5 and 10 gems, each charged once whatever amount it delivers.
        Assert.Equal(C.StartingGems - 5 - 10, (await player.CurrenciesAsync())[C.Gems]);
        Assert.Equal(3, (await player.ConsumablesAsync())[C.Bonus]);
        Assert.Contains(C.Skin, await player.SkinsAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Refused_bookings_change_nothing(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        // Sets up the cases below: the skin is now owned, and its price of 100 leaves 900 gold.
        // The snapshot has to follow this booking, or the final comparison would see it as a
        // change.
        Ok(await player.BookAsync(C.SkinRow, 1));
        var before = await server.SnapshotAsync();

        Refused(await player.BookAsync(9999, 1), "unknown item");
        Refused(await player.BookAsync(C.LuxuryRow, 1), "cannot pay");               // 5000 gold for 900
        Refused(await player.BookAsync(C.BonusPaidRow, 19), "cannot pay");           // 950 gold for 900
        // 10,001 units would also cost far more than the 900 gold left, so the expected message
        // shows that the quantity is checked before the balance.
        Refused(await player.BookAsync(C.BonusPaidRow, 10_001), "quantity above");    // more than any offer delivers
        Refused(await player.BookAsync(C.GoldForGemsRow, 10_000), "this pack holds 1000"); // the bag is the catalog's, not the client's
        Refused(await player.BookAsync(C.GoldForGemsRow, 999), "this pack holds 1000");
        Refused(await player.BookAsync(C.GemPackRow, 80), "nothing to collect");      // a real-money pack without a receipt
        Refused(await player.BookAsync(C.SkinRow, 1), "already owned");
        Refused(await player.BookAsync(C.BonusFreeRow, 5), "nothing to collect");   // free consumables out of nowhere
        Refused(await player.BookAsync(C.GoldRewardRow, 500), "nothing to collect"); // coins without a started match
        // Only the free consumable row gets as far as the ownership check. Negative quantities on
        // the priced, coin and skin rows below are refused for the kind of row, so they cannot
        // serve as a way to sell things back.
        Refused(await player.BookAsync(C.BonusFreeRow, -1), "not owned");
        Refused(await player.BookAsync(C.BonusPaidRow, -1), "used consumables");
        Refused(await player.BookAsync(C.GoldRewardRow, -100), "used consumables");
        Refused(await player.BookAsync(C.SkinRow, -1), "used consumables");

        Assert.Equal(before, await server.SnapshotAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Used_consumables_the_account_owns_are_taken_back(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        Ok(await player.BookAsync(C.BonusPaidRow, 2));

        // Bought through the paid row but handed back through the free one: both rows lead to the
        // same bonus, and the owned amount is what counts.
        Ok(await player.BookAsync(C.BonusFreeRow, -2));
        Refused(await player.BookAsync(C.BonusFreeRow, -1), "not owned");

        // A consumable used up completely disappears from the answer instead of being listed with
        // zero.
        Assert.Empty(await player.ConsumablesAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_booking_of_zero_units_is_accepted_and_changes_nothing(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        // Creates the account before the snapshot. Otherwise the booking would be its first
        // request, and the new account would show up as a difference.
        await player.GetAccountAsync();
        var before = await server.SnapshotAsync();

        Ok(await player.BookAsync(C.GoldRewardRow, 0));

        Assert.Equal(before, await server.SnapshotAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_started_match_pays_its_coin_reward_once(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        Ok(await player.MatchRequestAsync(C.Level));

        Ok(await player.BookAsync(C.GoldRewardRow, 350));
        // The first booking used up the match, so even the same amount is refused a second time.
        Refused(await player.BookAsync(C.GoldRewardRow, 350), "nothing to collect");

        Assert.Equal(C.StartingGold + 350, await player.GoldAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_coin_reward_above_the_limit_of_a_match_is_refused(string provider)
    {
        await using var server = await GameServer.StartAsync(provider, s => s with { Economy = s.Economy with { MaxMatchCoinReward = 1000 } });
        var player = server.NewAccount();
        Ok(await player.MatchRequestAsync(C.Level));

        // One coin above the limit is refused without using up the match, which is why exactly
        // 1000 can still be collected next.
        Refused(await player.BookAsync(C.GoldRewardRow, 1001), "nothing to collect");
        Ok(await player.BookAsync(C.GoldRewardRow, 1000));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_coin_reward_is_paid_by_a_started_match_whose_level_pays_that_much(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        // Level pays at most 1,000 coins (all its coins at every multiplier); CostlyLevel has no survey, so the general limit holds.
        Ok(await player.MatchRequestAsync(C.Level));
        Ok(await player.MatchRequestAsync(C.CostlyLevel));

        Ok(await player.BookAsync(C.GoldRewardRow, 5_000)); // beyond Level: paid by the later CostlyLevel match
        // The match on CostlyLevel is spent by now and only the one on Level is left, with its
        // limit of 1,000. One coin more is refused and the full 1,000 still passes, for 6,000 in
        // total.
        Refused(await player.BookAsync(C.GoldRewardRow, 1_001), "nothing to collect");
        Ok(await player.BookAsync(C.GoldRewardRow, 1_000));
        Refused(await player.BookAsync(C.GoldRewardRow, 1), "nothing to collect");

        Assert.Equal(C.StartingGold + 6_000, await player.GoldAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Only_the_first_start_of_the_free_tutorial_opens_a_match_that_pays(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();

        // Every start answers the energy record, as the game expects; only the first opens a match.
        for (var i = 0; i < 5; i++)
        {
            // The single row comes back on all five starts, so a client cannot tell from this
            // answer whether a match was opened.
            Assert.Single(Ok(await player.MatchRequestAsync(C.Tutorial)).Rows);
        }
        Ok(await player.BookAsync(C.GoldRewardRow, 100));
        Refused(await player.BookAsync(C.GoldRewardRow, 100), "nothing to collect");
        Ok(await player.InsertMatchAsync(C.Tutorial, experience: 5));
        // Finishing the tutorial does not make it pay again: this sixth start opens no match
        // either, and one session row remains at the end.
        Ok(await player.MatchRequestAsync(C.Tutorial));
        Refused(await player.BookAsync(C.GoldRewardRow, 100), "nothing to collect");

        Assert.Equal(C.StartingGold + 100, await player.GoldAsync());
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM match_sessions WHERE account_id = @id", new { id = player.Id }));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_coin_reward_of_a_match_started_too_long_ago_is_refused(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        Ok(await player.MatchRequestAsync(C.Level));

        // Moves the server's clock past the time in which a started match can still pay its
        // reward.
        server.Clock.Advance(TimeSpan.FromHours(25));

        Refused(await player.BookAsync(C.GoldRewardRow, 10), "nothing to collect");
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Advertisement_chests_are_free_up_to_the_daily_limit(string provider)
    {
        await using var server = await GameServer.StartAsync(provider, s => s with { Economy = s.Economy with { AdChestsPerDay = 2 } });
        var player = server.NewAccount();

        Ok(await player.BookAsync(C.ChestAdRow, 1));
        Ok(await player.BookAsync(C.ChestAdRow, 1));
        Refused(await player.BookAsync(C.ChestAdRow, 1), "nothing to collect");
        // A larger quantity is no way around the limit once the day's two chests are taken.
        Refused(await player.BookAsync(C.ChestAdRow, 2), "nothing to collect");

        // A day later the allowance is back, but only one chest is taken, so the account holds 2 +
        // 1 = 3. The refused bookings added none.
        server.Clock.Advance(TimeSpan.FromDays(1));
        Ok(await player.BookAsync(C.ChestAdRow, 1));
        Assert.Equal(3, await server.ScalarAsync("SELECT amount FROM holdings WHERE account_id = @id AND kind = 3 AND item_id = @chest", new { id = player.Id, chest = C.AdChest }));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Free_rows_of_chests_that_are_sold_are_not_advertisement_rewards(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();

        // The row is free, but its chest also has a row with a price, so it cannot be collected
        // like an advertisement chest.
        Refused(await player.BookAsync(C.ChestRewardRow, 1), "nothing to collect");
        Ok(await player.BookAsync(C.ChestAdRow, 1));
        Ok(await player.OpenChestAsync(C.AdChest));
        // Confirms that the refused booking left no chest behind, while the advertisement chest
        // could be opened.
        Refused(await player.OpenChestAsync(C.Chest), "no unopened chest");
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Real_money_packs_are_booked_only_from_a_trusted_store_and_for_their_exact_quantity(string provider)
    {
        await using var server = await GameServer.StartAsync(provider, s => s with { Economy = s.Economy with { TrustStorePurchases = true } });
        var player = server.NewAccount();

        // Even with store purchases switched on, the quantity must match the catalog: the pack
        // holds 80 gems, and a claim of 8000 is refused as a whole, not cut down to 80.
        Refused(await player.BookAsync(C.GemPackRow, 8000), "nothing to collect");
        Ok(await player.BookAsync(C.GemPackRow, 80));

        Assert.Equal(C.StartingGems + 80, (await player.CurrenciesAsync())[C.Gems]);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Worlds_are_bought_once(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();

        Ok(await player.BookAsync(C.WorldRow, 1));
        Refused(await player.BookAsync(C.WorldRow, 1), "already owned");

        // The price of 3 gems is missing only once, so the refused second booking was not charged.
        Assert.Equal(C.StartingGems - 3, (await player.CurrenciesAsync())[C.Gems]);
    }
}
