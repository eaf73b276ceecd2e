namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    /// <summary>Raised when currency amounts change.</summary>
    public event Action? OnCurrenciesUpdated;

    /// <summary>Raised when consumable counts change.</summary>
    public event Action? OnBonusesUpdated;

    /// <summary>Raised after the completed levels are loaded, with the level rows.</summary>
    public event Action<List<int[]>>? OnHighscoresUpdated;

    /// <summary>Raised when owned skins change.</summary>
    public event Action? OnSkinsUpdated;

    /// <summary>Raised when the experience is known.</summary>
    public event Action<uint>? OnExperienceUpdated;

    /// <summary>Raised after the running events are refreshed.</summary>
    public event Action<List<DBEvent>>? OnRunningEventsCheck;

    public void RegisterOnCurrenciesUpdated(Action func) => OnCurrenciesUpdated += func;
    public void UnregisterOnCurrenciesUpdated(Action func) => OnCurrenciesUpdated -= func;
    public void RegisterOnBonusesUpdated(Action func) => OnBonusesUpdated += func;
    public void UnregisterOnBonusesUpdated(Action func) => OnBonusesUpdated -= func;
    public void RegisterOnSkinsUpdated(Action func) => OnSkinsUpdated += func;
    public void UnregisterOnSkinsUpdated(Action func) => OnSkinsUpdated -= func;
    public void RegisterOnExperienceUpdated(Action<uint> func) => OnExperienceUpdated += func;
    public void UnregisterOnExperienceUpdated(Action<uint> func) => OnExperienceUpdated -= func;
    public void RegisterOnHighscoresUpdated(Action<List<int[]>> func) => OnHighscoresUpdated += func;
    public void UnregisterOnHighscoresUpdated(Action<List<int[]>> func) => OnHighscoresUpdated -= func;
    public void RegisterOnRunningEventsCheck(Action<List<DBEvent>> func) => OnRunningEventsCheck += func;
    public void UnregisterOnRunningEventsCheck(Action<List<DBEvent>> func) => OnRunningEventsCheck -= func;

    /// <summary>
    /// Lets every screen redraw from the cache without asking the server: experience, currencies, skins,
    /// consumables and completed levels, in that order.
    /// </summary>
    public void LocalUpdate()
    {
        OnExperienceUpdated?.Invoke(experience);
        OnCurrenciesUpdated?.Invoke();
        OnSkinsUpdated?.Invoke();
        OnBonusesUpdated?.Invoke();
        OnHighscoresUpdated?.Invoke(accountLevelsHighscores);
    }

    private void RaiseCurrenciesUpdated() => OnCurrenciesUpdated?.Invoke();
    private void RaiseBonusesUpdated() => OnBonusesUpdated?.Invoke();
    private void RaiseSkinsUpdated() => OnSkinsUpdated?.Invoke();
    private void RaiseExperienceUpdated() => OnExperienceUpdated?.Invoke(experience);
    private void RaiseHighscoresUpdated() => OnHighscoresUpdated?.Invoke(accountLevelsHighscores);
    private void RaiseRunningEventsCheck() => OnRunningEventsCheck?.Invoke(runningEvents);
}
