using Twinrise.Shared.Catalog;

namespace Twinrise.Server.Rules;

/// <summary>
/// The catalog's events sorted the way the event rules use them: the events every account runs
/// (daily, level-up, achievements), the quests by difficulty, and the daily cycle.
/// </summary>
public sealed class EventBook
{
    // Counter type numbers the server reads itself (their names are LevelUp and DayRow in the game).
    public const int LevelUpType = 3;
    public const int DayRowType = 5;
    public const int FirstType = 1;
    public const int LastType = 39;

    public EventBook(IServerCatalog catalog)
    {
        Standing = [.. catalog.Events.Where(e => e.Kind is EventKind.Daily or EventKind.LevelUp or EventKind.Achievement)];
        Dailies = [.. catalog.Events.Where(e => e.Kind == EventKind.Daily).OrderBy(e => e.DayIndex)];
        Quests = [.. catalog.Events.Where(e => e.Kind == EventKind.Quest)];
        QuestDifficulties = [.. Quests.Select(q => q.Difficulty).Distinct().Order()];
    }

    /// <summary>Events every account runs from its first request on.</summary>
    public IReadOnlyList<EventDefinition> Standing { get; }

    public IReadOnlyList<EventDefinition> Dailies { get; }

    public IReadOnlyList<EventDefinition> Quests { get; }

    public IReadOnlyList<int> QuestDifficulties { get; }

    /// <summary>
    /// Counters the server knows better than the game: the login streak and the account level.
    /// Updates of these from the game are ignored; their values are derived when read.
    /// </summary>
    public static bool IsServerOwned(int eventType) =>
        eventType is DayRowType or LevelUpType;

    /// <summary>The requirement id reported for one counter type of an event.</summary>
    public static long RequirementId(int eventId, int eventType) => (long)eventId * 100 + eventType;

    /// <summary>The difficulties the quest slots should hold, easiest first, repeating when there are more slots than difficulties.</summary>
    public IReadOnlyList<int> SlotDifficulties(int slots) =>
        QuestDifficulties.Count == 0 ? [] : [.. Enumerable.Range(0, Math.Max(0, slots)).Select(i => QuestDifficulties[i % QuestDifficulties.Count])];

    /// <summary>Account level for an experience: the index of the first threshold at or above it, or the number of thresholds.</summary>
    public static int AccountLevel(IReadOnlyList<int> thresholds, long experience)
    {
        for (var i = 0; i < thresholds.Count; i++)
        {
            if (thresholds[i] >= experience)
            {
                return i;
            }
        }
        return thresholds.Count;
    }
}
