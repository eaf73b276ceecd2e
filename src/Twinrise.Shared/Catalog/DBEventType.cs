namespace Twinrise.Shared.Catalog;

/// <summary>
/// What an event counter counts. The number travels on the wire to the server. Names matter too: in
/// the match report, counters whose name contains "TObst" count obstacle touches, "DObst" obstacle
/// destructions, and "Bonus" collected bonuses.
/// </summary>
public enum DBEventType
{
    Coins = 1,
    Distance = 2,
    LevelUp = 3,
    Ranking = 4,
    DayRow = 5,
    BonusBallBig = 6,
    BonusBallSmall = 7,
    BonusSpeedUp = 8,
    BonusSpeedDown = 9,
    BonusLongBar = 10,
    BonusCoinMagnet = 11,
    BonusPlusLife = 12,
    BonusFireBall = 13,
    BonusRubberBall = 14,
    BonusMultiBall = 15,
    BonusMagnetBar = 16,
    PremiumCurrency = 17,
    FreeCurrency = 18,
    Money = 19,
    ShardCommon = 20,
    ShardRare = 21,
    ShardEpic = 22,
    TObstCrasher = 23,
    TObstBumper = 24,
    TObstMagnet = 25,
    TObstWarper = 26,
    DObstCrasher = 27,
    DObstBumper = 28,
    Minute = 29,
    Star = 30,
    Bounce = 31,
    Match = 32,
    Win = 33,
    UsedCons = 34,
    PurchChest = 35,
    MoneyxLevel = 36,
    DistancexLevel = 37,
    QuestDone = 38,
    UsedFreeCurrency = 39,
}
