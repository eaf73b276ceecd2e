using Twinrise.Engine.Assets;
using Twinrise.Game.Data;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    /// <summary>The account id (the game-services player id) as the server returned it.</summary>
    public string? accountId;

    /// <summary>The account's player name.</summary>
    public string? username;

    public uint experience;

    /// <summary>Cached amount per currency databaseId.</summary>
    public Dictionary<int, int> currentCurrencies = [];

    /// <summary>Cached count of owned consumables per bonus databaseId.</summary>
    public Dictionary<int, int> currentBonuses = [];

    /// <summary>databaseIds of the owned skins.</summary>
    public List<int> skinObtainedIds = [];

    /// <summary>One row per completed level: the level id first, the best score second.</summary>
    public List<int[]> accountLevelsHighscores = [];

    /// <summary>The account's running events and quests.</summary>
    public List<DBEvent> runningEvents = [];

    /// <summary>Text of the popup shown when sending a match result failed.</summary>
    [Authored] public LocalizedStringID sendMatchError = LocalizedStringID.SendMatchDataErrorMessage;

    /// <summary>Adds <paramref name="amount"/> (may be negative) to a currency, creating it when unknown.</summary>
    public void AddCurrencyValue(int id, int amount)
    {
        currentCurrencies[id] = currentCurrencies.GetValueOrDefault(id) + amount;
        RaiseCurrenciesUpdated();
    }

    /// <summary>The cached amount of a currency; 0 when unknown.</summary>
    public int GetCurrencyValue(int id) => currentCurrencies.GetValueOrDefault(id);

    /// <summary>Adds <paramref name="amount"/> to the owned count of a consumable bonus, creating it when unknown.</summary>
    public void AddConsumable(int id, int amount)
    {
        currentBonuses[id] = currentBonuses.GetValueOrDefault(id) + amount;
        RaiseBonusesUpdated();
    }

    /// <summary>
    /// The owned count of a consumable bonus. Counts can only be trusted while signed in: otherwise the
    /// no-network popup is shown and 0 is returned.
    /// </summary>
    public int GetBonusConsumableAmount(int id) =>
        IsOnline() ? currentBonuses.GetValueOrDefault(id) : 0;

    /// <summary>Adds each skin unless it is owned already; the change is announced once per id either way.</summary>
    public void AddObtainedSkins(int[] ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        foreach (var id in ids)
        {
            if (!skinObtainedIds.Contains(id))
            {
                skinObtainedIds.Add(id);
            }
            RaiseSkinsUpdated();
        }
    }

    public bool HasSkin(int databaseId) => skinObtainedIds.Contains(databaseId);

    /// <summary>The completed-level row of a level; three zeros when the level was never completed.</summary>
    public int[] GetLevelCompletedData(int id)
    {
        foreach (var row in accountLevelsHighscores)
        {
            if (row.Length > 0 && row[0] == id)
            {
                return row;
            }
        }
        return new int[3];
    }

    /// <summary>The online guard: false (after showing the no-network popup) when the player is not signed in.</summary>
    private bool IsOnline() => ConnectionManager.Of(World) is { } connection ? connection.ConnectionCheckAndFeedback() : GameServices?.IsSignedIn == true;
}
