/*
 * Checks what happens locally when something is acquired, both for the row that holds the price
 * and for the item itself. A test builds the data object, runs its effect against the recording
 * shop and compares the exact list of calls, so extra, missing or reordered calls all fail. The
 * last test covers the offer that ties an item to one of its rows.
 */
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

public sealed class ShoppedEffectTests
{
    private readonly RecordingShop _shop = new();

    private static CurrencyData Coins(params EventData[] spent) =>
        new() { DatabaseId = 1, CurrencyName = "Coins", CurrencySpentEvents = spent };

    [Fact]
    public void A_price_row_takes_its_cost_once_and_counts_quantity_times_cost_for_the_first_spending_event()
    {
        // Two spending events are attached so that the test can tell that the first is updated and
        // the second, 99, is left alone.
        var row = new ItemData { Cost = 10, CurrencyType = Coins(new EventData { DatabaseId = 213 }, new EventData { DatabaseId = 99 }) };

        row.Shopped(_shop.Context(), 3);

        // With a cost of 10 and a quantity of 3, the currency drops by 10, while the event counts
        // 3 * 10 = 30.
        Assert.Equal(["currency 1 -10", "event 213 30 additive"], _shop.Calls);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(10, false)]
    public void Free_rows_and_currencies_without_spending_events_queue_no_update(int cost, bool withEvents)
    {
        var currency = withEvents ? Coins(new EventData { DatabaseId = 213 }) : Coins();
        var row = new ItemData { Cost = cost, CurrencyType = currency };

        row.Shopped(_shop.Context(), 5);

        // A free row still makes its currency call, recorded as +0. Only the event update is left
        // out.
        Assert.Equal([$"currency 1 {-cost:+0;-0;+0}"], _shop.Calls);
    }

    [Fact]
    public void A_row_without_a_currency_is_refused_loudly()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new ItemData { DatabaseId = 77 }.Shopped(_shop.Context(), 1));

        // The message has to carry the row's id, so that the faulty row can be found in the
        // content.
        Assert.Contains("id 77", error.Message);
    }

    /// <summary>
    /// Each row gives an item, the calls expected for a quantity of 4 and the analytics type name.
    /// Revive, skin and world ignore the quantity. A currency reports its source before it is
    /// added, with an item id made of name and amount, as in Gems4. The type name is null for
    /// energy and revive but an empty string for a world, and the test keeps the two apart.
    /// </summary>
    public static TheoryData<DatabaseLinkedItemData, string[], string?> Items => new()
    {
        { new BonusData { DatabaseId = 51 }, ["consumable 51 +4"], "Bonus" },
        { new ChestData { DatabaseId = 22 }, ["open chest 22 x4"], "Chest" },
        { new CurrencyData { DatabaseId = 2, CurrencyName = "Gems" }, ["source Gems 4 Currency Gems4", "currency 2 +4"], "Currency" },
        { new EnergyData(), ["energy 4"], null },
        { new ReviveData(), ["revive"], null },
        { new SkinData { DatabaseId = 113 }, ["skins 113"], "Skin" },
        { new WorldData { DatabaseId = 3 }, ["unlock world 3", "remove lock 3"], "" },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void Each_kind_of_item_applies_its_own_effect_and_names_its_analytics_type(DatabaseLinkedItemData item, string[] calls, string? gaType)
    {
        item.Shopped(_shop.Context(), 4);

        Assert.Equal(calls, _shop.Calls);
        Assert.Equal(gaType, item.GetGATypeName());
    }

    /// <summary>
    /// An absent match makes the revive do nothing, without an exception. Absent panels only drop
    /// the removal of the lock, and the world itself is still unlocked.
    /// </summary>
    [Fact]
    public void A_revive_without_a_running_match_and_a_world_bought_away_from_the_world_selection_still_do_what_they_can()
    {
        new ReviveData().Shopped(_shop.Context(withMatch: false), 1);
        new WorldData { DatabaseId = 2 }.Shopped(_shop.Context(withPanels: false), 1);

        Assert.Equal(["unlock world 2"], _shop.Calls);
    }

    [Fact]
    public void An_offer_without_an_item_is_empty_and_an_offer_gives_its_row()
    {
        var row = new ItemData { Cost = 30 };
        var chest = new ChestData { LinkedRows = [new ItemData(), row] };

        Assert.True(new ShoppableItem().IsEmpty());
        Assert.False(new ShoppableItem(chest, 1).IsEmpty());
        // The row index counts from zero, so 1 picks the second of the two rows and 2 is already
        // out of range.
        Assert.Same(row, new ShoppableItem(chest, 1).SelectedItemData);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ShoppableItem(chest, 2).SelectedItemData);
    }
}
