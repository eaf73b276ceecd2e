namespace Twinrise.Shared.Catalog;

/// <summary>The kinds of things a price row can deliver; the number is the kind stored in the database.</summary>
public enum ItemKind
{
    Currency = 0,
    Bonus = 1,
    Skin = 2,
    Chest = 3,
    Energy = 4,
    Revive = 5,
    World = 6,
}

/// <summary>
/// One price row: booking one unit delivers one unit of the item <paramref name="ItemId"/> of
/// kind <paramref name="Kind"/> and costs <paramref name="Cost"/> of currency <paramref name="CurrencyId"/>.
/// </summary>
public sealed record PriceRow(int RowId, ItemKind Kind, int ItemId, int CurrencyId, int Cost)
{
    /// <summary>The amount a booking of this pack row delivers, when the catalog names one.</summary>
    public int? PackQuantity { get; init; }
}

/// <summary>One possible content of a chest: a price row, a quantity range and the chance in percent.</summary>
public sealed record ChestContent(int RowId, int MinQuantity, int MaxQuantity, int Percentage);

/// <summary>A chest; a bundle always holds every content, other chests draw each content by its chance.</summary>
public sealed record ChestDefinition(int ChestId, bool IsBundle, IReadOnlyList<ChestContent> Contents);

/// <summary>
/// A level as far as the server cares: what starting it costs, the most experience one match can
/// earn on it, the reference time of its score, whether it is the tutorial or the endless mode,
/// how its match controller scores, and what one match on it can possibly report.
/// </summary>
public sealed record LevelDefinition(int LevelId, int EnergyCost, int MaxExperience, float TimeRequired = -1, bool IsTutorial = false)
{
    public bool IsEndless { get; init; }

    public LevelScoring Scoring { get; init; } = new();

    /// <summary>What one match on the level can report; none for a level the server knows nothing more of.</summary>
    public MatchBounds? Bounds { get; init; }
}

/// <summary>The scoring values of a level's match controller and the number of coins on its course.</summary>
public sealed record LevelScoring(float TimeWeight = 1f, float CoinsWeight = 1f, int BaseScore = 100, int TotalCoins = 0);

/// <summary>
/// What one match on a level can report: coins at most what the course holds, a distance within the
/// course (or, without a finish, what the top climbing speed covers in the time reported), a time at
/// least what the course's length takes at that speed, lives at most the meter's maximum, and a coin
/// booking at most what all coins of the course pay with every multiplier the match can have.
/// </summary>
public sealed record MatchBounds(int MaxCoins, float MaxDistance, float MinTime, int MaxLives, int MaxCoinReward, float TopClimbSpeed)
{
    /// <summary>No finish line: coins, distance and time are bounded by one another only.</summary>
    public bool IsOpenEnded => MaxDistance <= 0;
}

/// <summary>What kind of goal an event is; decides how the server runs it.</summary>
public enum EventKind
{
    Quest,
    Achievement,
    Daily,
    LevelUp,
    Ranking,
}

/// <summary>A reward of an event: a price row and a quantity.</summary>
public sealed record EventReward(int RowId, int Quantity);

/// <summary>
/// An authored event. <paramref name="EventTypes"/> are the counters it listens to,
/// <paramref name="ReachingValue"/> the goal (for ranking events: the lowest rank still rewarded),
/// <paramref name="Difficulty"/> the quest difficulty (1 easy to 4 extreme), <paramref name="DayIndex"/>
/// the day of a daily event (0 for the first day).
/// </summary>
public sealed record EventDefinition(
    int EventId,
    EventKind Kind,
    IReadOnlyList<int> EventTypes,
    float ReachingValue,
    IReadOnlyList<EventReward> Rewards,
    int Difficulty = 1,
    int DayIndex = 0)
{
    public bool IsAchievement => Kind == EventKind.Achievement;
}

/// <summary>Something every new account starts with.</summary>
public sealed record StartingHolding(ItemKind Kind, int ItemId, long Amount);
