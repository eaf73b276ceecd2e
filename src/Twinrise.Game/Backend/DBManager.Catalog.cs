using Twinrise.Engine.Assets;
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

    /// <summary>The catalog item that owns the price row <paramref name="id"/>, or null.</summary>
    public DatabaseLinkedItemData? GetLinkedItemLinkedData(int id) => FindRowOwner(id, out var item, out _) ? item : null;

    /// <summary>Scans the items in order and, inside each, its rows in order; the first row with the id wins.</summary>
    private bool FindRowOwner(int rowId, out DatabaseLinkedItemData item, out int rowIndex)
    {
        foreach (var candidate in allLinkedData)
        {
            if (!candidate.HasLinkedRows)
            {
                continue;
            }
            var rows = candidate.LinkedRows;
            for (var i = 0; i < rows.Count; i++)
            {
                if (rows[i].DatabaseId == rowId)
                {
                    item = candidate;
                    rowIndex = i;
                    return true;
                }
            }
        }
        item = null!;
        rowIndex = -1;
        return false;
    }
}
