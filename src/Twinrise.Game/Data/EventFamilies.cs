using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>
/// The events of each counter family and the experience thresholds of the account levels. A family is
/// used through its first entry: an update names that entry's counters, and the server applies it to every
/// running event with such a requirement.
/// </summary>
public sealed class EventFamilies : DataAsset
{
    [Authored] private EventData[] singleMatchDistance = [];
    [Authored] private EventData[] matchesPlayed = [];
    [Authored] private EventData[] matchesWon = [];
    [Authored] private EventData[] singleMatchCoins = [];
    [Authored] private EventData[] gameTime = [];
    [Authored] private EventData[] bounces = [];
    [Authored] private EventData[] distance = [];
    [Authored] private EventData[] coins = [];
    [Authored] private EventData[] levelsCompletedEvents = [];
    [Authored] private EventData[] starsCollected = [];
    [Authored] private EventData[] dailyEvents = [];
    [Authored] private EventData[] levelUpEvents = [];
    [Authored] private EventData[] rankingEvents = [];
    [Authored] private EventData[] questRedeemedEvents = [];
    [Authored] private int[] levelUpExperience = [];

    public IReadOnlyList<EventData> SingleMatchDistance => singleMatchDistance;
    public IReadOnlyList<EventData> MatchesPlayed => matchesPlayed;
    public IReadOnlyList<EventData> MatchesWon => matchesWon;
    public IReadOnlyList<EventData> SingleMatchCoins => singleMatchCoins;

    /// <summary>Counted in hours of play.</summary>
    public IReadOnlyList<EventData> GameTime => gameTime;

    public IReadOnlyList<EventData> Bounces => bounces;
    public IReadOnlyList<EventData> Distance => distance;
    public IReadOnlyList<EventData> Coins => coins;
    public IReadOnlyList<EventData> LevelsCompletedEvents => levelsCompletedEvents;
    public IReadOnlyList<EventData> StarsCollected => starsCollected;

    /// <summary>In day order: entry 0 is the first day.</summary>
    public IReadOnlyList<EventData> DailyEvents => dailyEvents;

    public IReadOnlyList<EventData> LevelUpEvents => levelUpEvents;
    public IReadOnlyList<EventData> RankingEvents => rankingEvents;

    /// <summary>Counted when a quest (not an achievement) is redeemed.</summary>
    public IReadOnlyList<EventData> QuestRedeemedEvents => questRedeemedEvents;

    /// <summary>Ascending experience thresholds of the account levels.</summary>
    public IReadOnlyList<int> LevelUpExperience => levelUpExperience;

    /// <summary>Every family with its field name, in declaration order.</summary>
    public IEnumerable<(string Name, IReadOnlyList<EventData> Events)> All =>
    [
        (nameof(singleMatchDistance), singleMatchDistance), (nameof(matchesPlayed), matchesPlayed),
        (nameof(matchesWon), matchesWon), (nameof(singleMatchCoins), singleMatchCoins), (nameof(gameTime), gameTime),
        (nameof(bounces), bounces), (nameof(distance), distance), (nameof(coins), coins),
        (nameof(levelsCompletedEvents), levelsCompletedEvents), (nameof(starsCollected), starsCollected),
        (nameof(dailyEvents), dailyEvents), (nameof(levelUpEvents), levelUpEvents), (nameof(rankingEvents), rankingEvents),
        (nameof(questRedeemedEvents), questRedeemedEvents),
    ];

    /// <summary>
    /// The account level of an experience: the index of the first threshold at or above it, or the number of
    /// thresholds when the experience is above them all.
    /// </summary>
    public int AccountLevel(uint experience)
    {
        for (var i = 0; i < levelUpExperience.Length; i++)
            if (levelUpExperience[i] >= experience) return i;
        return levelUpExperience.Length;
    }
}
