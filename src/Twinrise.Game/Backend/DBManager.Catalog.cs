using Twinrise.Engine.Assets;
using Twinrise.Game.Backend.Account;
using Twinrise.Game.Data;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    /// <summary>The catalog of buyable and rewardable items, in the order price rows are looked up.</summary>
    public DatabaseLinkedItemData[] allLinkedData = [];

    /// <summary>Ascending experience thresholds of the account levels.</summary>
    [Authored] public int[] levelUpExperience = [];

    // The counter families; each is used through its first entry.
    [Authored] public EventData[] singleMatchDistance = [];
    [Authored] public EventData[] matchesPlayed = [];
    [Authored] public EventData[] matchesWon = [];
    [Authored] public EventData[] singleMatchCoins = [];
    [Authored] public EventData[] gameTime = [];
    [Authored] public EventData[] bounces = [];
    [Authored] public EventData[] distance = [];
    [Authored] public EventData[] coins = [];
    [Authored] public EventData[] levelsCompletedEvents = [];
    [Authored] public EventData[] starsCollected = [];

    /// <summary>In day order: entry 0 is the first day.</summary>
    [Authored] public EventData[] dailyEvents = [];

    [Authored] public EventData[] levelUpEvents = [];
    [Authored] public EventData[] rankingEvents = [];

    public IReadOnlyList<EventData> DailyEvents => dailyEvents;

    public IReadOnlyList<int> LevelUpExperience => levelUpExperience;

    /// <summary>Takes the item catalog and the event families from the game's authored catalog.</summary>
    public void Configure(GameCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        allLinkedData = [.. catalog.Items.Data];
        var families = catalog.EventFamilies;
        levelUpExperience = [.. families.LevelUpExperience];
        singleMatchDistance = [.. families.SingleMatchDistance];
        matchesPlayed = [.. families.MatchesPlayed];
        matchesWon = [.. families.MatchesWon];
        singleMatchCoins = [.. families.SingleMatchCoins];
        gameTime = [.. families.GameTime];
        bounces = [.. families.Bounces];
        distance = [.. families.Distance];
        coins = [.. families.Coins];
        levelsCompletedEvents = [.. families.LevelsCompletedEvents];
        starsCollected = [.. families.StarsCollected];
        dailyEvents = [.. families.DailyEvents];
        levelUpEvents = [.. families.LevelUpEvents];
        rankingEvents = [.. families.RankingEvents];
    }

    public bool IsRanking(int eventId) => Array.Exists(rankingEvents, e => e.DatabaseId == eventId);

    public EventData? GetRankingEvent(int id) => Array.Find(rankingEvents, e => e.DatabaseId == id);

    public int GetDailyIndex(int id) => Array.FindIndex(dailyEvents, e => e.DatabaseId == id);

    public EventData? GetLevelUpEvent(int id) => Array.Find(levelUpEvents, e => e.DatabaseId == id);

    /// <summary>The account level of an experience: the first threshold at or above it, else the number of thresholds.</summary>
    public int AccountLevel(uint value) => AccountLevels.Of(levelUpExperience, value);

    /// <summary>The catalog item that owns the price row <paramref name="id"/>, or null.</summary>
    public DatabaseLinkedItemData? GetLinkedItemLinkedData(int id) => FindRowOwner(id, out var item, out _) ? item : null;

    /// <summary>The first item, in catalog order, with a price row of that id, and the row's index in it.</summary>
    internal bool FindRowOwner(int rowId, out DatabaseLinkedItemData item, out int rowIndex) =>
        DBDatas.FindRowOwner(allLinkedData, rowId, out item, out rowIndex);
}
