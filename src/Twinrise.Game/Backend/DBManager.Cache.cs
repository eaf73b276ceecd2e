using System.Collections;
using Twinrise.Engine.Assets;
using Twinrise.Game.Backend.Account;
using Twinrise.Game.Data;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    // What the account cache holds: the account id as the server returned it, the player name, the experience, the
    // amount per currency and the owned count per consumable (by databaseId), the owned skins' databaseIds, one row
    // per completed level (the level id first, the best score second) and the running events and quests.
    public string? accountId => Cache.AccountId;
    public string? username => Cache.Username;
    public uint experience => Cache.Experience;
    public IReadOnlyDictionary<int, int> currentCurrencies => Cache.Currencies;
    public IReadOnlyDictionary<int, int> currentBonuses => Cache.Bonuses;
    public IReadOnlyList<int> skinObtainedIds => Cache.Skins;
    public IReadOnlyList<int[]> accountLevelsHighscores => Cache.Levels;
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
    public int GetBonusConsumableAmount(int id) => Environment.IsOnline() ? Cache.Bonuses.GetValueOrDefault(id) : 0;

    /// <summary>Adds each skin unless it is owned already; the change is announced once per id either way.</summary>
    public void AddObtainedSkins(int[] ids) => Cache.AddSkins(ids);

    public bool HasSkin(int databaseId) => Cache.Skins.Contains(databaseId);

    /// <summary>The completed-level row of a level; three zeros when the level was never completed.</summary>
    public int[] GetLevelCompletedData(int id) => Cache.FindLevelRow(id) ?? new int[3];

    /// <summary>The account-request fields of the last account load, reused by its follow-up requests.</summary>
    public IReadOnlyDictionary<string, string> accountIdVar => _load.Fields;

    /// <summary>Starts the account load.</summary>
    public void LoadDatabaseData(string id, string username) => StartRoutine(CoLoadDatabaseData(id, username));

    /// <inheritdoc cref="AccountLoad"/>
    public IEnumerator CoLoadDatabaseData(string id, string username) => _load.Run(id, username);

    // Raised when that part of the cache changes: currencies, consumables and skins on every change, the completed
    // levels (with their rows) and the experience when an account load read them, the running events after a refresh.
    public event Action? OnCurrenciesUpdated { add => Cache.CurrenciesUpdated += value; remove => Cache.CurrenciesUpdated -= value; }
    public event Action? OnBonusesUpdated { add => Cache.BonusesUpdated += value; remove => Cache.BonusesUpdated -= value; }
    public event Action? OnSkinsUpdated { add => Cache.SkinsUpdated += value; remove => Cache.SkinsUpdated -= value; }
    public event Action<IReadOnlyList<int[]>>? OnHighscoresUpdated { add => Cache.HighscoresUpdated += value; remove => Cache.HighscoresUpdated -= value; }
    public event Action<uint>? OnExperienceUpdated { add => Cache.ExperienceUpdated += value; remove => Cache.ExperienceUpdated -= value; }
    public event Action<IReadOnlyList<DBEvent>>? OnRunningEventsCheck { add => Cache.RunningEventsChecked += value; remove => Cache.RunningEventsChecked -= value; }

    public void RegisterOnCurrenciesUpdated(Action func) => OnCurrenciesUpdated += func;
    public void UnregisterOnCurrenciesUpdated(Action func) => OnCurrenciesUpdated -= func;
    public void RegisterOnBonusesUpdated(Action func) => OnBonusesUpdated += func;
    public void UnregisterOnBonusesUpdated(Action func) => OnBonusesUpdated -= func;
    public void RegisterOnSkinsUpdated(Action func) => OnSkinsUpdated += func;
    public void UnregisterOnSkinsUpdated(Action func) => OnSkinsUpdated -= func;
    public void RegisterOnExperienceUpdated(Action<uint> func) => OnExperienceUpdated += func;
    public void UnregisterOnExperienceUpdated(Action<uint> func) => OnExperienceUpdated -= func;
    public void RegisterOnHighscoresUpdated(Action<IReadOnlyList<int[]>> func) => OnHighscoresUpdated += func;
    public void UnregisterOnHighscoresUpdated(Action<IReadOnlyList<int[]>> func) => OnHighscoresUpdated -= func;
    public void RegisterOnRunningEventsCheck(Action<IReadOnlyList<DBEvent>> func) => OnRunningEventsCheck += func;
    public void UnregisterOnRunningEventsCheck(Action<IReadOnlyList<DBEvent>> func) => OnRunningEventsCheck -= func;

    /// <summary>
    /// Lets every screen redraw from the cache without asking the server: experience, currencies, skins,
    /// consumables and completed levels, in that order.
    /// </summary>
    public void LocalUpdate() => Cache.AnnounceAll();
}
