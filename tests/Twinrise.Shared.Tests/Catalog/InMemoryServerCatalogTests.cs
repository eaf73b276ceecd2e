using Twinrise.Shared.Catalog;

namespace Twinrise.Shared.Tests.Catalog;

/// <summary>What the server finds in a catalog built in code, as the tests' and tools' catalogs are.</summary>
public sealed class InMemoryServerCatalogTests
{
    private static readonly InMemoryServerCatalog Catalog = new(
        rows: [new PriceRow(10, ItemKind.Bonus, 3, 1, 50), new PriceRow(10, ItemKind.Skin, 4, 1, 999), new PriceRow(11, ItemKind.Currency, 1, 0, 0)],
        chests: [new ChestDefinition(7, IsBundle: true, [new ChestContent(10, 1, 2, 100)])],
        levels: [new LevelDefinition(101, EnergyCost: 5, MaxExperience: 30)],
        events: [],
        matchRewardRows: [11],
        storePacks: new Dictionary<int, int> { [11] = 500 });

    [Theory]
    // A price row given twice is the first one, as the game's own lookup of a row id takes the first match.
    [InlineData(10, ItemKind.Bonus, 3)]
    [InlineData(11, ItemKind.Currency, 1)]
    public void A_price_row_is_found_by_its_id(int rowId, ItemKind kind, int itemId)
    {
        var row = Catalog.FindRow(rowId);
        Assert.Equal((kind, itemId), (row!.Kind, row.ItemId));
    }

    [Fact]
    public void Unknown_ids_find_nothing_so_the_rules_refuse_them()
    {
        Assert.Null(Catalog.FindRow(12));
        Assert.Null(Catalog.FindChest(8));
        Assert.Null(Catalog.FindLevel(102));
        Assert.Null(Catalog.FindEvent(1));
        Assert.Null(Catalog.StorePackQuantity(10));
        Assert.Equal(500, Catalog.StorePackQuantity(11));
        Assert.True(Catalog.IsMatchRewardRow(11));
        Assert.False(Catalog.IsAdvertisementRow(11));
    }
}
