using Twinrise.Shared.Catalog;

namespace Twinrise.Bench.Server;

/// <summary>The catalog of the load runs: 30 levels, each costing one energy unit.</summary>
internal static class BenchCatalog
{
    public const int Levels = 30;

    public static IServerCatalog Create() => new InMemoryServerCatalog(
        rows: [new PriceRow(1, ItemKind.Currency, 1, 1, 0)],
        chests: [],
        levels: Enumerable.Range(1, Levels).Select(l => new LevelDefinition(l, EnergyCost: 1, MaxExperience: 100, TimeRequired: 60)),
        events: [],
        matchRewardRows: [1]);
}
