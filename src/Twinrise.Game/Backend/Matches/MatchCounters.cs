/*
 * Turns a match report into two lists of event counters: amounts to add to the account's totals,
 * and single-match bests. Obstacle and bonus counters are picked by the names of their event
 * types, while match totals go through the first entry of each event family. Building the additive
 * list also sends design events and books used consumables out of the inventory, so it must run
 * once per match; building the bests does neither.
 */
using Twinrise.Shared.Protocol;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Backend.Events;

namespace Twinrise.Game.Backend.Matches;

/// <summary>The event counters one match moves, and the design events of its obstacles and bonuses.</summary>
internal sealed class MatchCounters(DBManager owner, string prefix)
{
    /// <summary>Counters added to the account's: obstacles, bonuses, consumables and the match totals.</summary>
    public List<EventCounter> Additive(MatchReport report, bool won)
    {
        var counters = new List<EventCounter>();
        AddObstacles(counters, report.Obstacles);
        AddBonuses(counters, report.Bonuses);
        // A null dictionary means there are no consumables to count, so no inventory booking is
        // made either.
        if (report.ConsumablesUsed is not null)
        {
            AddConsumables(counters, report.ConsumablesUsed);
        }
        AddFamily(counters, owner.matchesPlayed, nameof(owner.matchesPlayed), 1);
        if (won)
        {
            AddFamily(counters, owner.matchesWon, nameof(owner.matchesWon), 1);
        }
        // Two divisions by 60 turn seconds into hours, in floating point so that part hours
        // survive: 5400 becomes 1.5.
        AddFamily(counters, owner.gameTime, nameof(owner.gameTime), report.TimeSpent / 60f / 60f);
        AddFamily(counters, owner.bounces, nameof(owner.bounces), report.BouncesCount);
        AddFamily(counters, owner.coins, nameof(owner.coins), report.CoinsCollected);
        AddFamily(counters, owner.distance, nameof(owner.distance), report.DistanceReached);
        return counters;
    }

    /// <summary>Single-match bests, set rather than added (the server keeps the larger).</summary>
    public List<EventCounter> Best(MatchReport report)
    {
        var best = new List<EventCounter>();
        AddFamily(best, owner.singleMatchCoins, nameof(owner.singleMatchCoins), report.CoinsCollected);
        AddFamily(best, owner.singleMatchDistance, nameof(owner.singleMatchDistance), report.DistanceReached);
        return best;
    }

    /// <summary>Touch counters are the types named "TObst…", destruction counters those named "DObst…".</summary>
    private void AddObstacles(List<EventCounter> counters, IReadOnlyList<ObstacleInfo> obstacles)
    {
        foreach (var info in obstacles)
        {
            foreach (var type in info.obstacleData.EventTypes)
            {
                var name = type.ToString();
                // The match is case-sensitive and may be anywhere in the name. With 4 touches and
                // 1 destruction, a "TObst" type gets 4 and a "DObst" type gets 1; a type with
                // neither text adds no counter.
                if (name.Contains("TObst", StringComparison.Ordinal))
                {
                    counters.Add(new EventCounter((int)type, info.touchedCount));
                }
                else if (name.Contains("DObst", StringComparison.Ordinal))
                {
                    counters.Add(new EventCounter((int)type, info.destroyedCount));
                }
            }
            // Sent once per obstacle entry, outside the type loop, so an obstacle with several
            // event types is not reported repeatedly.
            owner.Environment.Analytics?.DesignEvent(prefix + ":Obstacles:TouchedCount:" + info.obstacleData.Name, info.touchedCount);
            owner.Environment.Analytics?.DesignEvent(prefix + ":Obstacles:DestroyedCount:" + info.obstacleData.Name, info.destroyedCount);
        }
    }

    /// <summary>Collected bonuses count only towards the types named "Bonus…".</summary>
    private void AddBonuses(List<EventCounter> counters, IReadOnlyList<BonusInfo> bonuses)
    {
        foreach (var info in bonuses)
        {
            foreach (var type in info.bonusData.EventTypes)
            {
                // Other types of the same bonus are skipped here; they count only when the bonus
                // is used as a consumable, where no name filter applies.
                if (type.ToString().Contains("Bonus", StringComparison.Ordinal))
                {
                    counters.Add(new EventCounter((int)type, info.collectedCount));
                }
            }
            owner.Environment.Analytics?.DesignEvent(prefix + ":Bonuses:CollectedCount:" + info.bonusData.BonusName, info.collectedCount);
        }
    }

    /// <summary>Used consumables count towards all their types and are taken out of the inventory through their free rows.</summary>
    private void AddConsumables(List<EventCounter> counters, IReadOnlyDictionary<BonusData, int> consumablesUsed)
    {
        foreach (var (bonus, used) in consumablesUsed)
        {
            foreach (var type in bonus.EventTypes)
            {
                counters.Add(new EventCounter((int)type, used));
            }
            foreach (var row in bonus.LinkedRows)
            {
                // Rows with a price are left alone; only the free ones stand for the used item.
                if (row.Cost == 0)
                {
                    // The amount is negated because this call adds: 2 used items are booked as -2.
                    owner.AddItemOnInventory(row.DatabaseId, -used, null);
                }
            }
            owner.Environment.Analytics?.DesignEvent(prefix + ":Bonuses:ConsumableUsed:" + bonus.BonusName, used);
        }
    }

    /// <summary>
    /// Adds one counter for each event type of the family's first entry, all with the same value;
    /// later entries are not read. An empty family is reported by HasFirstEntry and adds nothing,
    /// so the other counters still go out.
    /// </summary>
    private static void AddFamily(List<EventCounter> counters, EventData[] family, string familyName, float value)
    {
        if (!EventFamilyText.HasFirstEntry(family, familyName))
        {
            return;
        }
        foreach (var type in family[0].EventRequirement.EventType)
        {
            counters.Add(new EventCounter((int)type, value));
        }
    }
}
