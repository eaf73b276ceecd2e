/*
 * Loads the game's authored data, converts it with GameCatalogAdapter.Create into the catalog the
 * server works with, and compares the two. The first three tests need no server: they walk the
 * authored rows, chests, events and packs and look them up in the converted catalog by database
 * id. The last test starts a server on the converted catalog and takes one new account through a
 * match, a coin reward and a purchase, picking its rows from the authored data by cost and
 * currency instead of by fixed ids.
 */
using Twinrise.Server.Verification;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Data;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;

namespace Twinrise.Server.Tests;

/// <summary>The server enforces the game's own authored catalog.</summary>
public sealed class GameCatalogTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests, which only read it. Lazy also keeps an
    /// exception thrown by the factory, so a broken data file fails each test with the same error.
    /// </summary>
    private static readonly Lazy<GameCatalog> Game = new(GameCatalog.LoadDefault);

    [Fact]
    public void Every_price_row_chest_content_and_reward_of_the_game_is_known_to_the_server()
    {
        var catalog = GameCatalogAdapter.Create(Game.Value);

        foreach (var (id, row) in Game.Value.PriceRows)
        {
            var known = catalog.FindRow(id);
            Assert.NotNull(known);
            Assert.Equal(row.Cost, known.Cost);
        }
        foreach (var chest in Game.Value.Chests)
        {
            // A chest the server lacks ends in a null dereference here, not in a tidy assertion
            // message.
            Assert.All(catalog.FindChest(chest.DatabaseId)!.Contents, c => Assert.NotNull(catalog.FindRow(c.RowId)));
        }
        Assert.All(catalog.Events.SelectMany(e => e.Rewards), r => Assert.NotNull(catalog.FindRow(r.RowId)));
        Assert.All(Game.Value.Levels, l => Assert.Equal(l.EnergyCost, catalog.FindLevel(l.DatabaseId)!.EnergyCost));
    }

    [Fact]
    public void The_events_are_sorted_into_the_kinds_the_server_runs()
    {
        var catalog = GameCatalogAdapter.Create(Game.Value);
        var families = Game.Value.EventFamilies;

        var dailies = catalog.Events.Where(e => e.Kind == EventKind.Daily).OrderBy(e => e.DayIndex).ToList();
        Assert.Equal(families.DailyEvents.Select(e => e.DatabaseId), dailies.Select(e => e.EventId));
        // Day indexes must run 0, 1, 2 and so on without gaps or duplicates. The line above has
        // already tied that order to the authored order.
        Assert.Equal(Enumerable.Range(0, dailies.Count), dailies.Select(e => e.DayIndex));
        Assert.Equal(families.RankingEvents.Count, catalog.Events.Count(e => e.Kind == EventKind.Ranking));
        Assert.All(catalog.Events.Where(e => e.Kind == EventKind.Achievement), e => Assert.True(Game.Value.Event(e.EventId)!.IsAchievement));
        // Only asks for at least one quest, so that a conversion which drops the kind altogether
        // is noticed.
        Assert.Contains(catalog.Events, e => e.Kind == EventKind.Quest);
        Assert.Equal(families.LevelUpExperience, catalog.LevelUpExperience);
    }

    [Fact]
    public void Advertisement_chests_store_packs_and_the_coin_reward_come_from_the_authored_data()
    {
        var catalog = GameCatalogAdapter.Create(Game.Value);
        var coins = Game.Value.Currencies.Single(c => c.CurrencyName == "Coins");

        Assert.True(catalog.IsMatchRewardRow(coins.LinkedRows.Single(r => r.Cost == 0).DatabaseId));
        foreach (var chest in Game.Value.Chests)
        {
            // One row with a price makes the whole chest a sold one, and then even its free rows
            // must not count as advertisement rows. A chest with free rows only must have them all
            // recognised.
            var sold = chest.LinkedRows.Any(r => r.Cost > 0);
            Assert.All(chest.LinkedRows, r => Assert.Equal(!sold, catalog.IsAdvertisementRow(r.DatabaseId)));
        }
        foreach (var pack in Game.Value.Packs)
        {
            Assert.Equal(pack.Quantity, catalog.StorePackQuantity(pack.Offer!.SelectedItemData.DatabaseId));
        }
        // A row outside the store packs answers null rather than a quantity of zero.
        Assert.Null(catalog.StorePackQuantity(coins.LinkedRows[0].DatabaseId));
        // The coin bags sold for gems deliver the amount their rows name.
        Assert.Equal([null, 1000, 5000], coins.LinkedRows.Select(r => catalog.FindRow(r.DatabaseId)!.PackQuantity));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_new_player_plays_earns_coins_and_buys_a_consumable_with_the_real_catalog(string provider)
    {
        var game = Game.Value;
        // The report below carries no replay, as an older client's: it ranks only where the server allows that.
        await using var server = await GameServer.StartAsync(provider, s => s with { Verification = s.Verification with { RankUnverified = true } },
            GameCatalogAdapter.Create(game));
        var player = server.NewAccount();
        var level = game.Worlds[0].Levels[0];
        var coinRow = game.Currencies.Single(c => c.CurrencyName == "Coins").LinkedRows.Single(r => r.Cost == 0);
        // The bonus must be priced in the very currency the coin row pays out, otherwise the
        // reward booked below could not buy it.
        var bonus = game.Bonuses.First(b => b.LinkedRows.Any(r => r.Cost > 0 && r.CurrencyType == coinRow.CurrencyType));
        var buyRow = bonus.LinkedRows.First(r => r.Cost > 0 && r.CurrencyType == coinRow.CurrencyType);

        Assert.Equal("1", (await player.GetAccountAsync("Tester"))[3]);
        Assert.Contains(game.SkinSettings.DefaultBallSkin!.DatabaseId, await player.SkinsAsync());
        Ok(await player.MatchRequestAsync(level.DatabaseId));
        Ok(await player.InsertMatchAsync(level.DatabaseId, coins: 5, distance: 30, time: 42.25f, experience: level.CalculateExperience(1),
            ballSkin: game.SkinSettings.DefaultBallSkin.DatabaseId, barSkin: game.SkinSettings.DefaultBarSkin!.DatabaseId));
        // Books exactly the price of one unit, so the purchase on the next line succeeds only if
        // the whole reward arrived.
        Ok(await player.BookAsync(coinRow.DatabaseId, buyRow.Cost));
        Ok(await player.BookAsync(buyRow.DatabaseId, 1));

        Assert.Equal(1, (await player.ConsumablesAsync())[bonus.DatabaseId]);
        // Price in, price out leaves zero, which also shows that the 5 coins reported with the
        // match were not credited on their own. A currency missing from the answer counts as zero
        // too.
        Assert.Equal(0, (await player.CurrenciesAsync()).GetValueOrDefault(coinRow.CurrencyType!.DatabaseId));
        Assert.Equal(game.EnergySettings.MaxEnergy - level.EnergyCost, (await player.EnergyAsync()).Count);
        var events = await player.EventsAsync();
        Assert.Equal(game.EventFamilies.DailyEvents.Count, events.Keys.Count(id => game.EventFamilies.DailyEvents.Any(d => d.DatabaseId == id)));
        Assert.Single(Ok(await player.LeaderboardAsync(level.DatabaseId)).Rows);
    }
}
