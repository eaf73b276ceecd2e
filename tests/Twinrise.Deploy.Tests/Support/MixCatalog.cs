using Twinrise.Game.Data;
using Twinrise.Server.Verification;
using Twinrise.Shared.Catalog;

namespace Twinrise.Deploy.Tests.Support;

/// <summary>
/// What the players of the harness use from the game's real catalog (the instances enforce the same
/// one): a story level to start and report, the free row a match's coins are booked in, and the
/// cheapest consumable sold for coins.
/// </summary>
public sealed record MixCatalog(int LevelId, int EnergyCost, int MaxEnergy, float ReportDistance, int CoinRewardRow, int CoinReward,
    int CoinCurrency, int ConsumableRow, int ConsumableId, int ConsumablePrice)
{
    private static readonly Lazy<MixCatalog> Shared = new(Create);

    public static MixCatalog Get() => Shared.Value;

    private static MixCatalog Create()
    {
        // Surveying the levels opens each one headless; the engine's own lines of that are noise here.
        Twinrise.Engine.Diagnostics.Logs.SetConsoleEnabled(false);
        var game = GameCatalog.Load(AssetsFolder.Locate());
        var server = GameCatalogAdapter.Create(game);
        var level = game.Levels
            .Select(l => server.FindLevel(l.DatabaseId)!)
            .First(l => !l.IsTutorial && !l.IsEndless && l.EnergyCost >= 1 && l.Bounds is { MaxCoinReward: >= 40, MaxDistance: > 1 });
        var coins = game.Currencies.First(c => c.CurrencyName == GameCatalogAdapter.MatchRewardCurrencyName);
        var rewardRow = coins.LinkedRows.First(r => r.Cost == 0 && server.IsMatchRewardRow(r.DatabaseId));
        var (bonus, row) = game.Bonuses
            .SelectMany(b => b.LinkedRows.Select(r => (Bonus: b, Row: r)))
            .Where(p => p.Row.Cost > 0 && p.Row.CurrencyType?.DatabaseId == coins.DatabaseId)
            .OrderBy(p => p.Row.Cost)
            .First();
        return new MixCatalog(level.LevelId, level.EnergyCost, server.Energy.MaxEnergy, 1f, rewardRow.DatabaseId, 40,
            coins.DatabaseId, row.DatabaseId, bonus.DatabaseId, row.Cost);
    }
}
