using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Backend.Support;

/// <summary>A signed-in (or not) game-services account with a fixed secret.</summary>
public sealed class TestSignIn : IGameServices, IPlayerCredentials
{
    private readonly string _id = "player-" + Guid.NewGuid().ToString("N")[..10];

    public bool IsSignedIn { get; set; } = true;
    public string? PlayerId => IsSignedIn ? _id : null;
    public string? PlayerName => IsSignedIn ? "Tester" : null;
    public string Secret { get; } = Twinrise.Shared.Protocol.AccountSecret.Generate();

    /// <summary>What a sign-in attempt answers; it signs in when true.</summary>
    public bool SignInSucceeds { get; set; } = true;

    public int SignInAttempts { get; private set; }

    public void SignIn(Action<bool> onCompleted)
    {
        SignInAttempts++;
        IsSignedIn = SignInSucceeds;
        onCompleted(SignInSucceeds);
    }

    public string? GetPlayerSecret() => IsSignedIn ? Secret : null;
}

/// <summary>
/// The no-network popups as templates of the interface toolkit, so they go through its real popup queue;
/// every instance built is kept to see what was shown and with which text.
/// </summary>
public sealed class TestPopups
{
    public const string DefaultText = "default";

    private readonly UiNavigation _navigation;
    private readonly List<UiPopup> _built = [];

    public TestPopups(World world)
    {
        _navigation = UiSystem.Of(world).Navigation;
        foreach (var name in new[] { "NoNetworkMessagePopUp", "NoNetworkRetryPopUp" })
        {
            _navigation.RegisterPopupTemplate(name, parent =>
            {
                var panel = parent.CreateChild(name);
                var popup = panel.Add<UiPopup>();
                var message = panel.CreateChild("Message").Add<Label>();
                message.Text = DefaultText;
                popup.TextSlots.Add(message);
                _built.Add(popup);
                return popup;
            });
        }
    }

    /// <summary>Every popup queued, in order, with its text (null when the default text was kept).</summary>
    public List<(string Name, string? Text)> Shown =>
        [.. _built.Select(p => (p.PopupName, p.TextSlots[0].Text == DefaultText ? null : (string?)p.TextSlots[0].Text))];

    public bool IsQueued(string popupName) => _navigation.Popups.IsInQueue(popupName);

    /// <summary>The player closes the popup.</summary>
    public void Close(string popupName) => _navigation.HidePopup(popupName, instantly: true);

    public int Count(string popupName) => Shown.Count(s => s.Name == popupName);
}

public sealed class TestAnalytics : IAnalytics
{
    public List<string> Events { get; } = [];

    public void Initialize() { }

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) =>
        Events.Add($"{(flow == ResourceFlow.Sink ? "sink" : "source")}:{currency}:{amount}:{itemType}:{itemId}");

    public void DesignEvent(string eventId, float? value = null) => Events.Add($"design:{eventId}:{value}");

    public void ProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null, int? score = null) =>
        Events.Add($"progression:{status.ToString().ToLowerInvariant()}:{progression01}:{progression02}:{score}");

    public void ErrorEvent(ErrorSeverity severity, string message) => Events.Add($"error:{severity}:{message}");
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

/// <summary>
/// Stands in for the scene flow as the backend client sees it: it counts the gameplay loads a match start asks for
/// instead of building the level, so a test's own hand-made match reports are the only ones the server gets.
/// </summary>
public sealed class TestSceneFlow : IGameplaySceneFlow
{
    public int GameplayLoads { get; private set; }
    public int CurrentHighscore { get; set; }

    public void CreateGameplayScene() => GameplayLoads++;
}
