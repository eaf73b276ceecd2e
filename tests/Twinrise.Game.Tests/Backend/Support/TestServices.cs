using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Backend.Support;

/// <summary>A signed-in (or not) game-services account with a fixed secret.</summary>
public sealed class TestSignIn : IBackendSignIn
{
    public bool IsSignedIn { get; set; } = true;
    public string PlayerId { get; set; } = "player-" + Guid.NewGuid().ToString("N")[..10];
    public string PlayerName { get; set; } = "Tester";
    public string? AccountSecret { get; set; } = Twinrise.Game.Backend.Protocol.AccountSecret.Generate();

    /// <summary>What a sign-in attempt answers; it signs in when true.</summary>
    public bool SignInSucceeds { get; set; } = true;

    public int SignInAttempts { get; private set; }

    public void SignIn(Action<bool> onComplete)
    {
        SignInAttempts++;
        IsSignedIn = SignInSucceeds;
        onComplete(SignInSucceeds);
    }
}

/// <summary>A popup queue that records what is shown; a shown popup stays queued until <see cref="Close"/>.</summary>
public sealed class TestPopups : IBackendPopups
{
    private readonly List<string> _queued = [];

    public List<(string Name, string? Text)> Shown { get; } = [];

    public bool IsQueued(string popupName) => _queued.Contains(popupName);

    public void Show(string popupName, string? text)
    {
        _queued.Add(popupName);
        Shown.Add((popupName, text));
    }

    public void Close(string popupName) => _queued.Remove(popupName);

    public int Count(string popupName) => Shown.Count(s => s.Name == popupName);
}

public sealed class TestAnalytics : IBackendAnalytics
{
    public List<string> Events { get; } = [];

    public void ResourceSource(string currency, float amount, string itemType, string itemId) =>
        Events.Add($"source:{currency}:{amount}:{itemType}:{itemId}");

    public void Error(AnalyticsSeverity severity, string message) => Events.Add($"error:{severity}:{message}");

    public void ResourceSink(string currency, float amount, string itemType, string itemId) =>
        Events.Add($"sink:{currency}:{amount}:{itemType}:{itemId}");

    public void Progression(bool completed, string world, string level, int score) =>
        Events.Add($"progression:{(completed ? "complete" : "fail")}:{world}:{level}:{score}");

    public void Design(string eventName, float value) => Events.Add($"design:{eventName}:{value}");
}

/// <summary>Reward lists as the reward manager keeps them: slots reused once completed.</summary>
public sealed class TestRewards : IRewardQueue
{
    private readonly List<List<(int ItemId, int Value)>?> _slots = [];

    public List<(UIRewardGraphic Graphic, List<(int ItemId, int Value)> Items, bool AutoShow)> Completed { get; } = [];
    private readonly Dictionary<int, UIRewardGraphic> _graphics = [];

    /// <summary>Every call in order: "create", "add:row:value", "complete".</summary>
    public List<string> Log { get; } = [];

    public int Created { get; private set; }
    public int AdsOffers { get; private set; }
    public int ShowCalls { get; private set; }

    public int CreateNewList(UIRewardGraphic rewardGraphic)
    {
        Created++;
        Log.Add("create");
        var id = _slots.IndexOf(null);
        if (id < 0)
        {
            id = _slots.Count;
            _slots.Add(null);
        }
        _slots[id] = [];
        _graphics[id] = rewardGraphic;
        return id;
    }

    public void AddToCreatingList(int listId, int itemId, int value)
    {
        Log.Add($"add:{itemId}:{value}");
        _slots[listId]!.Add((itemId, value));
    }

    public void CompleteCreatingList(int listId, bool autoShow, bool highPriority)
    {
        Log.Add("complete");
        Completed.Add((_graphics[listId], _slots[listId]!, autoShow));
        _slots[listId] = null;
    }

    public void ShowOnMainMenuPopupAds() => AdsOffers++;

    public void ShowRewards() => ShowCalls++;
}

public sealed class TestProgress : ILocalProgress
{
    public Dictionary<int, int> Stars { get; } = [];
    public List<int> Unlocked { get; } = [];

    public void SaveStars(LevelData level, int stars) => Stars[level.DatabaseId] = Math.Max(stars, Stars.GetValueOrDefault(level.DatabaseId));

    public bool IsUnlocked(LevelData level) => Unlocked.Contains(level.DatabaseId) || Stars.ContainsKey(level.DatabaseId);

    public void UnlockLevel(int levelId) => Unlocked.Add(levelId);
}

public sealed class TestSceneFlow : IGameplaySceneFlow
{
    public int GameplayLoads { get; private set; }
    public int CurrentHighscore { get; set; }

    public void CreateGameplayScene() => GameplayLoads++;
}
