using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.App;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Backend;
using Twinrise.Game.Backend.Http;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.App.Flow;

/// <summary>
/// The game started as the window starts it (<see cref="AppObjects.StartGame"/>: splash, bootstrap, app-wide
/// object, scene flow), headless, with a data folder of its own and the backend at <paramref name="baseUrl"/>.
/// </summary>
internal sealed class FlowGame
{
    /// <summary>The longest wait, in the game's own time (the pump waits for answers between frames, so load does not count).</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    public FlowGame(GameCatalog catalog, string dataFolder, Uri? baseUrl, bool consent = true, bool tutorialDone = true, int seed = 1)
    {
        Catalog = catalog;
        DataFolder = dataFolder;
        Directory.CreateDirectory(dataFolder);
        if (consent) File.WriteAllText(Path.Combine(dataFolder, "ad-consent.json"), """{"consent":true,"setUtc":"2026-01-01T00:00:00Z"}""");
        World = GameWorld.Create(seed, dataFolder);
        if (tutorialDone)
        {
            World.Preferences.SetInt(PlayerPrefKey.Tutorial, 1);
            World.Preferences.Save();
        }
        World.Input.SetScreenSize(1080, 1920);
        AppObjects.StartGame(World, dataFolder, catalog, baseUrl);
        Driver = new FixedStepDriver(World);
    }

    public GameCatalog Catalog { get; }
    public string DataFolder { get; }
    public World World { get; }
    public FixedStepDriver Driver { get; }
    public SceneLoader Loader => SceneLoader.Of(World) ?? throw new InvalidOperationException("no scene flow yet");
    public UiNavigation Navigation => World.Ui().Navigation;
    public string? Node => Loader.graphController?.CurrentNode;
    public bool InMenu => SceneLoader.Of(World) is { } loader && !loader.IsLoading() && World.Scenes.GetSceneByName(SceneLoader.MainMenuSceneName) is not null;
    public bool InMatch => SceneLoader.Of(World) is { CurrentSession: not null } loader && !loader.IsLoading();

    /// <summary>Steps frames (and lets the backend's answers in) until the condition holds; fails the test on a timeout.</summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        if (!BackendPump.RunUntil(Driver, condition, timeout ?? Wait))
            throw new Xunit.Sdk.XunitException($"timed out waiting for {what} ({BackendPump.Describe(World)}; node {SceneLoader.Of(World)?.graphController?.CurrentNode ?? "none"}, loading {SceneLoader.Of(World)?.IsLoading()}, connection {ConnectionManager.Of(World)?.State})");
        NoExceptions();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Driver.Step();
        NoExceptions();
    }

    /// <summary>A hook or a frame stage that threw fails the test: the game logs and goes on, a test must not.</summary>
    public void NoExceptions()
    {
        if (World.ExceptionCount > 0) throw new Xunit.Sdk.XunitException($"{World.ExceptionCount} exception(s) in the game's frames");
    }

    /// <summary>Up to the menu with the account loaded (or given up on when offline).</summary>
    public FlowGame ToMenu()
    {
        RunUntil(() => SceneLoader.Of(World) is not null && InMenu && Node is not null
            && (ConnectionManager.Of(World)?.State == ConnectionState.Offline
                || (ConnectionManager.Of(World)?.State == ConnectionState.Online && ConnectionManager.DBManagerOf(World) is { IsIdle: true })), "the main menu");
        return this;
    }

    /// <summary>The visible, usable button or toggle of that navigation name or object name (the top popup's first).</summary>
    public Selectable Control(string name)
    {
        var all = World.FindObjectsOfType<Selectable>();
        var usable = all.Where(s => s.IsInteractable() && (s.Name == name || s is Button b && b.NavigationName == name)
            && s.GetComponentInParent<UiView>() is not { IsHiding: true }).ToList();
        return usable.FirstOrDefault(s => s.GetComponentInParent<UiPopup>() is not null) ?? usable.FirstOrDefault()
            ?? throw new Xunit.Sdk.XunitException($"no usable control '{name}' on screen (node {Node})");
    }

    public void Press(string name)
    {
        var control = Control(name);
        if (control is Button button) button.Press();
        else if (control is Toggle toggle) toggle.IsOn = !toggle.IsOn;
        Step(2);
    }

    private const int TapFinger = 41;

    /// <summary>A tap of a finger on the middle of the visible, usable control of that name, as a player's touch.</summary>
    public void Tap(string name) => TapOn(Control(name).GetComponent<Engine.UI.RectTransform>()!);

    public void TapOn(Engine.UI.RectTransform element)
    {
        var canvas = element.Canvas ?? element.GameObject.GetComponentInParent<Engine.UI.Canvas>() ?? throw new Xunit.Sdk.XunitException($"'{element.Name}' is on no canvas");
        // A player taps once the control is there under the finger (popups and views slide in first).
        var point = canvas.CanvasToScreen(element.CanvasCenter);
        RunUntil(() =>
        {
            point = canvas.CanvasToScreen(element.CanvasCenter);
            for (var hit = UiSystem.Of(World).Input.HitTest(point, out _); hit is not null; hit = hit.ParentRect)
                if (hit == element) return true;
            return false;
        }, $"'{element.Name}' under the finger");
        World.Input.SetContact(TapFinger, point);
        Step();
        World.Input.ReleaseContact(TapFinger);
        Step(3);
    }

    public Twinrise.Game.UI.Menu.UILevelButton LevelButton(LevelData level) =>
        World.FindObjectsOfType<Twinrise.Game.UI.Menu.UILevelButton>().Single(b => b.LevelData == level);

    /// <summary>Taps a level's button on the worlds pager, once the pager has brought its page into view.</summary>
    public void TapLevel(LevelData level)
    {
        var pager = World.FindObjectsOfType<Engine.UI.Widgets.HorizontalPager>().Single();
        RunUntil(() => !pager.IsMoving, "the pager at rest");
        TapOn(LevelButton(level).GetComponent<Engine.UI.RectTransform>()!);
        Step(5);
    }

    /// <summary>
    /// At the end of a match: the reward popups that come first are closed, a tap skips the end popup's counting,
    /// and the named exit button is tapped once it unlocks.
    /// </summary>
    public void LeaveMatchBy(string exitButton)
    {
        bool Unlocked() => World.FindObjectsOfType<Selectable>().Any(s => s is Button b && b.NavigationName == exitButton && s.IsInteractable());
        for (var attempt = 0; attempt < 120 && !Unlocked(); attempt++)
        {
            CloseRewardPopups();
            World.Input.SetContact(TapFinger, new System.Numerics.Vector2(540, 1500));
            Step();
            World.Input.ReleaseContact(TapFinger);
            Step(20);
        }
        Tap(exitButton);
    }

    /// <summary>Closes the plain reward popups over the menu (level-up rewards) with their button, as a player does.</summary>
    public void CloseRewardPopups()
    {
        for (var i = 0; i < 10 && PopupShown(Twinrise.Game.UI.Menu.PlainRewardQueue.PopupName); i++)
        {
            Tap("Close");
            RunUntil(() => Navigation.PopupsOnScreen.All(p => !p.IsAlive() || !p.IsVisible || p.IsHiding), "the reward popup closed");
            Step(30);
        }
    }

    /// <summary>The coin count the home screen shows.</summary>
    public string HomeCoins() =>
        World.FindObjectsOfType<Engine.UI.Graphics.Label>().Single(l => l.Name == Twinrise.Game.UI.Menu.HomeScreen.CoinsValue && l.GameObject.ActiveInHierarchy).Text;

    public void Key(Engine.Input.Key key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
        Step();
    }

    public bool PopupShown(string name) => Navigation.PopupsOnScreen.Any(p => p.IsAlive() && p.IsVisible && p.PopupName == name);

    public string PopupText(string name) =>
        Navigation.PopupsOnScreen.First(p => p.IsAlive() && p.PopupName == name).TextSlots.FirstOrDefault()?.Text ?? "";

    /// <summary>Plays the level the flow built to its end with the autoplayer (or loses it without one).</summary>
    public Twinrise.Game.Match.ModalityManager PlayToResult(bool bot = true)
    {
        var session = Loader.CurrentSession ?? throw new InvalidOperationException("no match");
        if (bot) session.Root.AddComponent<Twinrise.Game.Match.Bots.AutoPlayer>();
        RunUntil(() => session.Controller.CurrentPhase is Twinrise.Game.Foundation.Phase.EndLevel or Twinrise.Game.Foundation.Phase.GameLost, "the end of the match", TimeSpan.FromSeconds(120));
        if (session.Controller.CurrentPhase == Twinrise.Game.Foundation.Phase.GameLost) session.Controller.ChangePhase(Twinrise.Game.Foundation.Phase.EndLevel);
        Step(5);
        return session.Controller;
    }

    public IReadOnlyList<string> AnalyticsScreens()
    {
        var path = Path.Combine(DataFolder, "analytics.jsonl");
        if (!File.Exists(path)) return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var screens = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            var start = line.IndexOf("\"Screen:", StringComparison.Ordinal);
            if (start < 0) continue;
            var end = line.IndexOf('"', start + 1);
            screens.Add(line[(start + 8)..end]);
        }
        return screens;
    }
}
