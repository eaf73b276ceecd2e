using Twinrise.Engine.Assets;
using Twinrise.Game.Data;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    /// <summary>The account id (the game-services player id) as the server returned it.</summary>
    public string? accountId => Cache.AccountId;

    /// <summary>The account's player name.</summary>
    public string? username => Cache.Username;

    public uint experience => Cache.Experience;

    /// <summary>Cached amount per currency databaseId.</summary>
    public IReadOnlyDictionary<int, int> currentCurrencies => Cache.Currencies;

    /// <summary>Cached count of owned consumables per bonus databaseId.</summary>
    public IReadOnlyDictionary<int, int> currentBonuses => Cache.Bonuses;

    /// <summary>databaseIds of the owned skins.</summary>
    public IReadOnlyList<int> skinObtainedIds => Cache.Skins;

    /// <summary>One row per completed level: the level id first, the best score second.</summary>
    public IReadOnlyList<int[]> accountLevelsHighscores => Cache.Levels;

    /// <summary>The account's running events and quests.</summary>
    public IReadOnlyList<DBEvent> runningEvents => Cache.RunningEvents;

    /// <summary>Text of the popup shown when sending a match result failed.</summary>
    [Authored] public LocalizedStringID sendMatchError = LocalizedStringID.SendMatchDataErrorMessage;

    /// <summary>Adds <paramref name="amount"/> (may be negative) to a currency, creating it when unknown.</summary>
    public void AddCurrencyValue(int id, int amount) => Cache.AddCurrency(id, amount);

    /// <summary>The cached amount of a currency; 0 when unknown.</summary>
    public int GetCurrencyValue(int id) => Cache.Currencies.GetValueOrDefault(id);

    /// <summary>Adds <paramref name="amount"/> to the owned count of a consumable bonus, creating it when unknown.</summary>
    public void AddConsumable(int id, int amount) => Cache.AddConsumable(id, amount);

    /// <summary>
    /// The owned count of a consumable bonus. Counts can only be trusted while signed in: otherwise the
    /// no-network popup is shown and 0 is returned.
    /// </summary>
    public int GetBonusConsumableAmount(int id) => IsOnline() ? Cache.Bonuses.GetValueOrDefault(id) : 0;

    /// <summary>Adds each skin unless it is owned already; the change is announced once per id either way.</summary>
    public void AddObtainedSkins(int[] ids) => Cache.AddSkins(ids);

    public bool HasSkin(int databaseId) => Cache.Skins.Contains(databaseId);

    /// <summary>The completed-level row of a level; three zeros when the level was never completed.</summary>
    public int[] GetLevelCompletedData(int id)
    {
        foreach (var row in Cache.Levels)
        {
            if (row.Length > 0 && row[0] == id)
            {
                return row;
            }
        }
        return new int[3];
    }
}
