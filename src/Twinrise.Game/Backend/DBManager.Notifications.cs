namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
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
