namespace Twinrise.Game.Backend.Account;

/// <summary>
/// What the game knows of the signed-in account between two loads: identity and experience, currencies,
/// consumables, skins, completed levels and running events. Readers get read-only views; every change goes
/// through a method here that raises the matching notification, so no screen can miss one. Never stored on
/// the device: the account load fills it, accepted bookings patch it.
/// </summary>
public sealed class AccountCache
{
    private Dictionary<int, int> _currencies = [];
    private Dictionary<int, int> _bonuses = [];
    private List<int> _skins = [];
    private List<int[]> _levels = [];
    private List<DBEvent> _runningEvents = [];

    /// <summary>The account id as the server returned it; null until an account load read it.</summary>
    public string? AccountId { get; private set; }

    public string? Username { get; private set; }

    public uint Experience { get; private set; }

    /// <summary>Amount per currency databaseId.</summary>
    public IReadOnlyDictionary<int, int> Currencies => _currencies;

    /// <summary>Owned count per consumable bonus databaseId.</summary>
    public IReadOnlyDictionary<int, int> Bonuses => _bonuses;

    /// <summary>databaseIds of the owned skins.</summary>
    public IReadOnlyList<int> Skins => _skins;

    /// <summary>One row per completed level: the level id first, the best score second.</summary>
    public IReadOnlyList<int[]> Levels => _levels;

    public IReadOnlyList<DBEvent> RunningEvents => _runningEvents;

    public event Action? CurrenciesUpdated;
    public event Action? BonusesUpdated;
    public event Action? SkinsUpdated;
    public event Action<uint>? ExperienceUpdated;
    public event Action<IReadOnlyList<int[]>>? HighscoresUpdated;
    public event Action<IReadOnlyList<DBEvent>>? RunningEventsChecked;

    /// <summary>The account row was read; its experience is announced with the rest of the load.</summary>
    internal void SetIdentity(string accountId, string username, uint experience) =>
        (AccountId, Username, Experience) = (accountId, username, experience);

    public void AddCurrency(int id, int amount)
    {
        _currencies[id] = _currencies.GetValueOrDefault(id) + amount;
        CurrenciesUpdated?.Invoke();
    }

    public void AddConsumable(int id, int amount)
    {
        _bonuses[id] = _bonuses.GetValueOrDefault(id) + amount;
        BonusesUpdated?.Invoke();
    }

    /// <summary>Adds each skin unless it is owned already; the change is announced once per id either way.</summary>
    public void AddSkins(int[] ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        foreach (var id in ids)
        {
            if (!_skins.Contains(id))
            {
                _skins.Add(id);
            }
            SkinsUpdated?.Invoke();
        }
    }

    // The account load replaces a part only when its request succeeded, and raises the notification either way.
    internal void ReplaceCurrencies(Dictionary<int, int>? loaded)
    {
        if (loaded is not null) _currencies = loaded;
        CurrenciesUpdated?.Invoke();
    }

    internal void ReplaceBonuses(Dictionary<int, int>? loaded)
    {
        if (loaded is not null) _bonuses = loaded;
        BonusesUpdated?.Invoke();
    }

    internal void ReplaceSkins(List<int>? loaded)
    {
        if (loaded is not null) _skins = loaded;
        SkinsUpdated?.Invoke();
    }

    internal void ReplaceLevels(List<int[]>? loaded)
    {
        if (loaded is not null) _levels = loaded;
        HighscoresUpdated?.Invoke(_levels);
    }

    /// <summary>Starts a refresh of the running events: the old ones go before the new rows arrive.</summary>
    internal void BeginRunningEvents() => _runningEvents = [];

    /// <summary>A requirement row of a running event; rows of one event are summed into one running event.</summary>
    internal void AddRunningEventRow(int eventId, int requirementId, float currentValue, float reachingValue, bool isAchievement, bool isRedeemed)
    {
        var running = FindRunningEvent(eventId);
        if (running is null)
        {
            _runningEvents.Add(new DBEvent(eventId, requirementId, currentValue, reachingValue, isAchievement, isRedeemed));
            return;
        }
        if (!running.requirementIds.Contains(requirementId))
        {
            running.requirementIds.Add(requirementId);
        }
        running.currentValue += currentValue;
    }

    internal void EndRunningEvents() => RunningEventsChecked?.Invoke(_runningEvents);

    /// <summary>The completed-level row of a level, or null when the level was never completed.</summary>
    public int[]? FindLevelRow(int levelId) => _levels.Find(row => row.Length > 0 && row[0] == levelId);

    public DBEvent? FindRunningEvent(int eventId) => _runningEvents.Find(e => e.eventId == eventId);

    /// <summary>Experience, currencies, skins, consumables and completed levels, in that order, so every screen redraws.</summary>
    public void AnnounceAll()
    {
        ExperienceUpdated?.Invoke(Experience);
        CurrenciesUpdated?.Invoke();
        SkinsUpdated?.Invoke();
        BonusesUpdated?.Invoke();
        HighscoresUpdated?.Invoke(_levels);
    }

    internal void AnnounceExperience() => ExperienceUpdated?.Invoke(Experience);
}
