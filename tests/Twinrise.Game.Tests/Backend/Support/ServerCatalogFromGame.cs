/*
 * Turns the game's authored catalog into an in-memory server catalog for the backend tests,
 * reusing the authored database ids so both sides agree on them. Create flattens items into price
 * rows, projects chests, levels and events into server definitions, then adds the coin payout row,
 * level-up experience, energy settings and starting holdings. The two KindOf overloads map game
 * types and event families onto the server's enums.
 */
using Twinrise.Game.Data;
using Twinrise.Shared.Catalog;

namespace Twinrise.Game.Tests.Backend.Support;

/// <summary>The server's view of the game's own authored catalog, so client and server agree on every id.</summary>
public static class ServerCatalogFromGame
{
    public static IServerCatalog Create(GameCatalog game, IEnumerable<StartingHolding>? extraHoldings = null)
    {
        var rows = new List<PriceRow>();
        foreach (var item in game.Items.Data)
        {
            foreach (var row in item.LinkedRows)
            {
                // Energy rows carry item id 0 instead of the item's own id, and a row without a
                // currency type gets currency id 0.
                rows.Add(new PriceRow(row.DatabaseId, KindOf(item), item is EnergyData ? 0 : item.DatabaseId,
                    row.CurrencyType?.DatabaseId ?? 0, row.Cost));
            }
        }
        var chests = game.Chests.Select(c => new ChestDefinition(c.DatabaseId, c.IsBundle,
            c.ChestItems.Where(i => i.ItemData is not null)
                .Select(i => new ChestContent(i.ItemData!.DatabaseId, i.MinQuantity, i.MaxQuantity, i.Percentage)).ToList()));
        var levels = game.Levels.Select(l => new LevelDefinition(l.DatabaseId, l.EnergyCost, l.CalculateExperience(l.MaxStars), l.TimeRequired, l.IsTutorial));
        var families = game.EventFamilies;
        // The last argument is the position in the daily list. IndexOf gives -1 for an event
        // outside it, which Max turns into 0, the same value as the first daily event, so only the
        // kind tells them apart.
        var events = game.Events.Select(e => new EventDefinition(
            e.DatabaseId,
            KindOf(e, families),
            e.EventTypes.Select(t => (int)t).ToList(),
            e.EventRequirement.ReachingValue,
            e.Rewards.Where(r => r.Reward is not null).Select(r => new EventReward(r.Reward!.DatabaseId, r.Quantity)).ToList(),
            (int)e.EventDifficulty,
            Math.Max(0, families.DailyEvents.ToList().IndexOf(e))));
        var coinReward = game.Currencies.First(c => c.CurrencyName == "Coins").LinkedRows[0].DatabaseId;
        var skins = game.SkinSettings;
        // OfType drops an unset default skin, and Distinct leaves one holding when ball and bar
        // share a skin.
        var starting = new[] { skins.DefaultBallSkin, skins.DefaultBarSkin }.OfType<SkinData>().Distinct()
            .Select(s => new StartingHolding(ItemKind.Skin, s.DatabaseId, 1))
            .Concat(extraHoldings ?? []);
        return new InMemoryServerCatalog(rows, chests, levels, events, [coinReward], families.LevelUpExperience,
            new Shared.Energy.EnergySettings(game.EnergySettings.MaxEnergy, game.EnergySettings.EnergyGainDeltaTime, game.EnergySettings.EnergyBaseCost),
            starting);
    }

    /// <summary>The row id that pays out a match's collected coins.</summary>
    public static int CoinRewardRow(GameCatalog game) => game.Currencies.First(c => c.CurrencyName == "Coins").LinkedRows[0].DatabaseId;

    /// <summary>
    /// Only items with linked rows get here; one of an unlisted type throws and stops the whole
    /// catalog from being built.
    /// </summary>
    private static ItemKind KindOf(DatabaseLinkedItemData item) => item switch
    {
        CurrencyData => ItemKind.Currency,
        BonusData => ItemKind.Bonus,
        SkinData => ItemKind.Skin,
        ChestData => ItemKind.Chest,
        EnergyData => ItemKind.Energy,
        ReviveData => ItemKind.Revive,
        WorldData => ItemKind.World,
        _ => throw new NotSupportedException(item.GetType().Name),
    };

    /// <summary>
    /// The first match wins, so a daily event also flagged as an achievement counts as Daily; Quest
    /// is what remains.
    /// </summary>
    private static EventKind KindOf(EventData e, EventFamilies families) =>
        families.DailyEvents.Contains(e) ? EventKind.Daily
        : families.LevelUpEvents.Contains(e) ? EventKind.LevelUp
        : families.RankingEvents.Contains(e) ? EventKind.Ranking
        : e.IsAchievement ? EventKind.Achievement
        : EventKind.Quest;
}
