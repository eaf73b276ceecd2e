using Twinrise.Shared.Catalog;
using Twinrise.Server.Hosting;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Rules;

/// <summary>
/// How far a running event's counters may have grown, by the server's record of the matches the
/// account started since the event began: one match and one win per match, the coins and the
/// distance those levels can report, a session's lifetime of play per match, and a bounded number
/// of in-match actions (bounces, obstacles, bonuses, consumables) per match. Counters that do not
/// come from matches (spending, chests, stars) are not bounded here.
/// </summary>
public static class EventBounds
{
    /// <summary>The distance one match of an open-ended level (the endless mode) may add: an hour of climbing at the top speed.</summary>
    public const float OpenEndedDistanceSeconds = 3600f;

    /// <summary>What one started match of the level lets the coin and distance counters grow by.</summary>
    public static (long Coins, double Distance) PerMatch(LevelDefinition level, EconomyRules economy) => level.Bounds switch
    {
        null => (economy.MaxMatchCoinReward, economy.MaxEventActionsPerMatch),
        { IsOpenEnded: true } b => (b.MaxCoins, b.TopClimbSpeed * OpenEndedDistanceSeconds),
        var b => (b.MaxCoins, b.MaxDistance),
    };

    /// <summary>The highest value the counter of this type may reach on the event, or null when matches do not bound it.</summary>
    public static double? Limit(DBEventType type, AccountRow account, AssignedEventRow assigned, EconomyRules economy)
    {
        var matches = Math.Max(0, account.StartedMatches - assigned.MatchesAtStart);
        return type switch
        {
            DBEventType.Match or DBEventType.Win => matches,
            DBEventType.Coins or DBEventType.MoneyxLevel => Math.Max(0, account.StartedCoins - assigned.CoinsAtStart),
            DBEventType.Distance or DBEventType.DistancexLevel => Math.Max(0, account.StartedDistance - assigned.DistanceAtStart),
            // The game counts the time played in hours; a match can be reported only within its session's lifetime.
            DBEventType.Minute => matches * economy.MatchSessionLifetime.TotalHours,
            DBEventType.Bounce or DBEventType.UsedCons
                or >= DBEventType.BonusBallBig and <= DBEventType.BonusMagnetBar
                or >= DBEventType.TObstCrasher and <= DBEventType.DObstBumper => (double)matches * economy.MaxEventActionsPerMatch,
            _ => null,
        };
    }
}
