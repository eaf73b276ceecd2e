/*
 * Checks two lookups on small hand-made data: which item owns a price row, and which account level
 * an amount of experience gives. The first builds its items in memory, the second reads its
 * thresholds from a temporary JSON file.
 */
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

public sealed class CatalogLookupTests
{
    [Fact]
    public void A_row_id_finds_the_first_item_owning_it_scanning_items_and_rows_in_order()
    {
        ItemData Row(int id) => new() { DatabaseId = id };
        var noRows = new EnergyData { DatabaseId = 11 };
        var first = new BonusData { DatabaseId = 41, LinkedRows = [Row(7), Row(8)] };
        var second = new SkinData { DatabaseId = 101, LinkedRows = [Row(9), Row(8)] };
        var catalog = new DBDatas { Data = [noRows, first, second] };

        // Row 8 is in both the bonus and the skin. The bonus comes earlier in Data, so it wins,
        // with index 1 because row 7 precedes it.
        Assert.True(catalog.TryFindRowOwner(8, out var owner, out var index));
        Assert.Equal((first, 1), (owner, index));
        Assert.True(catalog.TryFindRowOwner(9, out owner, out index));
        Assert.Equal((second, 0), (owner, index));
        Assert.False(catalog.TryFindRowOwner(10, out _, out index));
        // A miss must set the index to -1, which cannot be taken for the valid first row 0.
        Assert.Equal(-1, index);
        Assert.Null(catalog.GetLinkedItemLinkedData(10));
    }

    /// <summary>
    /// With thresholds 100, 250 and 500, experience 100 still stops at index 0, while 101 passes it
    /// and stops at 250, index 1. Above the last threshold the level is the number of thresholds,
    /// here 3.
    /// </summary>
    [Theory]
    [InlineData(0u, 0)]
    [InlineData(100u, 0)]
    [InlineData(101u, 1)]
    [InlineData(250u, 1)]
    [InlineData(600u, 3)]
    public void The_account_level_is_the_first_threshold_at_or_above_the_experience(uint experience, int level)
    {
        using var assets = new TempContent();
        assets.Write("Families.json", """{ "$type": "EventFamilies", "levelUpExperience": [100, 250, 500] }""");

        var families = assets.Loader().Load<EventFamilies>("Families");

        Assert.Equal(level, families.AccountLevel(experience));
    }
}
