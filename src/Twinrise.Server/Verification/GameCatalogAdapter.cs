using Twinrise.Game.Data;
using Twinrise.Shared.Catalog;

namespace Twinrise.Server.Verification;

/// <summary>
/// The server's view of the game's authored catalog: the same files, so the server enforces
/// exactly the prices, chest contents, levels and events the game shows.
/// </summary>
public static class GameCatalogAdapter
{
    /// <summary>The currency in which matches pay out their collected coins.</summary>
    public const string MatchRewardCurrencyName = "Coins";

    /// <summary>
    /// The server's catalog of the game's content; <paramref name="endlessCoinReward"/> caps the coins one endless
    /// match pays, and <paramref name="extraStartingHoldings"/> are given to every new account besides the default skins.
    /// </summary>
    public static GameContentCatalog Create(GameCatalog game, int endlessCoinReward = 20_000, IEnumerable<StartingHolding>? extraStartingHoldings = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        var surveyed = LevelSurvey.Run(game, endlessCoinReward);
        var rows = game.Items.Data
            .SelectMany(item => item.LinkedRows.Select(row => new PriceRow(
                row.DatabaseId, KindOf(item), item.DatabaseId, row.CurrencyType?.DatabaseId ?? 0, row.Cost)
            {
                PackQuantity = row.PackQuantity > 0 ? row.PackQuantity : null,
            }))
            .ToList();
        var chests = game.Chests.Select(chest => new ChestDefinition(chest.DatabaseId, chest.IsBundle,
        [
            .. chest.ChestItems.Where(c => c.ItemData is not null)
                .Select(c => new ChestContent(c.ItemData!.DatabaseId, c.MinQuantity, c.MaxQuantity, c.Percentage)),
        ]));
        var levels = game.Levels.Select(level => new LevelDefinition(
            level.DatabaseId, level.EnergyCost, level.CalculateExperience(level.MaxStars), level.TimeRequired, level.IsTutorial)
        {
            IsEndless = level.IsEndless,
            Scoring = surveyed.TryGetValue(level.DatabaseId, out var facts) ? facts.Scoring : new LevelScoring(),
            Bounds = facts?.Bounds,
        });
        var families = game.EventFamilies;
        var events = game.Events.Select(e => new EventDefinition(
            e.DatabaseId,
            KindOf(e, families),
            [.. e.EventTypes.Select(t => (int)t)],
            e.EventRequirement.ReachingValue,
            [.. e.Rewards.Where(r => r.Reward is not null).Select(r => new EventReward(r.Reward!.DatabaseId, r.Quantity))],
            (int)e.EventDifficulty,
            Math.Max(0, IndexOf(families.DailyEvents, e))));
        var skins = game.SkinSettings;
        var starting = new[] { skins.DefaultBallSkin, skins.DefaultBarSkin }
            .OfType<SkinData>()
            .Distinct()
            .Select(s => new StartingHolding(ItemKind.Skin, s.DatabaseId, 1))
            .Concat(extraStartingHoldings ?? []);
        var energy = game.EnergySettings;
        var rules = new InMemoryServerCatalog(
            rows, chests, levels, events,
            MatchRewardRows(game),
            families.LevelUpExperience,
            new Shared.Energy.EnergySettings(energy.MaxEnergy, energy.EnergyGainDeltaTime, energy.EnergyBaseCost),
            starting,
            AdvertisementRows(game),
            StorePacks(game));
        return new GameContentCatalog(rules, game);
    }

    /// <summary>The free rows of the currency that matches pay out in (the first currency when none has that name).</summary>
    private static IEnumerable<int> MatchRewardRows(GameCatalog game)
    {
        var currency = game.Currencies.FirstOrDefault(c => c.CurrencyName == MatchRewardCurrencyName) ?? game.Currencies.FirstOrDefault();
        return currency is null ? [] : currency.LinkedRows.Where(r => r.Cost == 0).Select(r => r.DatabaseId);
    }

    /// <summary>Chests that are never sold, only given for a rewarded advertisement: every row of theirs is free.</summary>
    private static IEnumerable<int> AdvertisementRows(GameCatalog game) =>
        game.Chests.Where(c => c.HasLinkedRows && c.LinkedRows.All(r => r.Cost == 0))
            .SelectMany(c => c.LinkedRows.Select(r => r.DatabaseId));

    private static Dictionary<int, int> StorePacks(GameCatalog game)
    {
        var packs = new Dictionary<int, int>();
        foreach (var pack in game.Packs)
        {
            if (pack.Offer is { } offer && !offer.IsEmpty() && offer.RowIndex >= 0 && offer.RowIndex < offer.Item!.LinkedRows.Count)
            {
                packs.TryAdd(offer.SelectedItemData.DatabaseId, pack.Quantity);
            }
        }
        return packs;
    }

    private static ItemKind KindOf(DatabaseLinkedItemData item) => item switch
    {
        CurrencyData => ItemKind.Currency,
        BonusData => ItemKind.Bonus,
        SkinData => ItemKind.Skin,
        ChestData => ItemKind.Chest,
        EnergyData => ItemKind.Energy,
        ReviveData => ItemKind.Revive,
        WorldData => ItemKind.World,
        _ => throw new NotSupportedException("No server rules for items of kind " + item.GetType().Name),
    };

    private static EventKind KindOf(EventData e, EventFamilies families) =>
        families.DailyEvents.Contains(e) ? EventKind.Daily
        : families.LevelUpEvents.Contains(e) ? EventKind.LevelUp
        : families.RankingEvents.Contains(e) ? EventKind.Ranking
        : e.IsAchievement ? EventKind.Achievement
        : EventKind.Quest;

    private static int IndexOf(IReadOnlyList<EventData> family, EventData e)
    {
        for (var i = 0; i < family.Count; i++)
        {
            if (ReferenceEquals(family[i], e))
            {
                return i;
            }
        }
        return -1;
    }
}
