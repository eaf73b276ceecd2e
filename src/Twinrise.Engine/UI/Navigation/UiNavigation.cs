using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Input;
using Twinrise.Engine.UI.Widgets;

namespace Twinrise.Engine.UI.Navigation;

/// <summary>
/// Views and popups by name, the popup queue, named game events and the navigation graphs that react to
/// events and button clicks. Popups are either placed in a scene (and register like views) or built from
/// templates registered by name, one fresh instance per <see cref="GetPopup"/>, destroyed when hidden.
/// </summary>
public sealed class UiNavigation
{
    /// <summary>Sort order of the canvas that template popups are built on, above the game's screens.</summary>
    public const int PopupCanvasSortOrder = 1000;

    private readonly UiSystem _ui;
    private readonly Dictionary<string, List<UiView>> _views = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<RectTransform, UiPopup>> _templates = new(StringComparer.Ordinal);
    private readonly List<UiView> _pendingInitial = [];
    private readonly List<UiView> _animating = [];
    private readonly List<UiPopup> _onScreen = [];
    private readonly List<NavigationGraphController> _graphs = [];
    private Canvas? _popupCanvas;

    internal UiNavigation(UiSystem ui)
    {
        _ui = ui;
        Events = new GameEvents((exception, name) => ui.World.ReportException(exception, null, $"game event '{name}'"));
        Popups = new PopupQueue(Present);
    }

    public GameEvents Events { get; }
    public PopupQueue Popups { get; }

    /// <summary>Whether the back key (Escape on the desktop) goes back: the top popup hides, else the graphs go back.</summary>
    public bool BackKeyEnabled { get; set; } = true;

    /// <summary>Raised for every button click, with the button's navigation name, after its own listeners ran.</summary>
    public event Action<string>? ButtonClicked;

    /// <summary>Popups on screen, lowest first.</summary>
    public IReadOnlyList<UiPopup> PopupsOnScreen => _onScreen;

    // ----- views -----

    public UiView? GetView(string viewName) =>
        _views.TryGetValue(viewName, out var list) ? FirstAlive(list) : null;

    /// <summary>Every view registered under the name (several screens may share one).</summary>
    public IReadOnlyList<UiView> GetViews(string viewName) =>
        _views.TryGetValue(viewName, out var list) ? list : [];

    public bool HasView(string viewName) => GetView(viewName) is not null || _templates.ContainsKey(viewName);

    /// <summary>Shows every view of the name; false when there is none.</summary>
    public bool ShowView(string viewName, bool instantly = false)
    {
        if (!_views.TryGetValue(viewName, out var list) || list.Count == 0)
        {
            Logs.Warn($"No view named '{viewName}' to show.");
            return false;
        }
        foreach (var view in list.ToArray())
        {
            if (view is UiPopup popup) ShowPopup(popup, instantly);
            else view.Show(instantly);
        }

        return true;
    }

    public bool HideView(string viewName, bool instantly = false)
    {
        if (!_views.TryGetValue(viewName, out var list) || list.Count == 0) return false;
        foreach (var view in list.ToArray()) view.Hide(instantly);
        return true;
    }

    /// <summary>Whether any view of the name is on screen or appearing.</summary>
    public bool IsViewVisible(string viewName)
    {
        if (!_views.TryGetValue(viewName, out var list)) return false;
        foreach (var view in list)
            if (view.IsVisible) return true;
        return false;
    }

    // ----- popups -----

    /// <summary>Registers how to build a popup; <paramref name="build"/> makes it under the given parent element.</summary>
    public void RegisterPopupTemplate(string popupName, Func<RectTransform, UiPopup> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(popupName);
        _templates[popupName] = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>
    /// A popup to fill and show: a new hidden instance when a template has the name, else the popup of that
    /// name placed in a scene, else null (logged).
    /// </summary>
    public UiPopup? GetPopup(string popupName)
    {
        if (_templates.TryGetValue(popupName, out var build)) return Build(popupName, build);
        if (GetView(popupName) is UiPopup placed) return placed;
        Logs.Warn($"No popup named '{popupName}'.");
        return null;
    }

    /// <summary>Gets a popup by name and shows it; not instantly means through the queue.</summary>
    public UiPopup? ShowPopup(string popupName, bool instantly = false)
    {
        var popup = GetPopup(popupName);
        if (popup is not null) ShowPopup(popup, instantly);
        return popup;
    }

    public void ShowPopup(UiPopup popup, bool instantly = false)
    {
        ArgumentNullException.ThrowIfNull(popup);
        if (!instantly)
        {
            Popups.Enqueue(popup);
            return;
        }
        Popups.Remove(popup);
        Present(popup);
    }

    /// <summary>Hides every popup of the name that is on screen and drops waiting ones from the queue.</summary>
    public void HidePopup(string popupName, bool instantly = false)
    {
        foreach (var popup in Popups.Waiting.ToArray())
            if (popup.PopupName == popupName) HidePopup(popup, instantly);
        foreach (var popup in _onScreen.ToArray())
            if (popup.PopupName == popupName) popup.Hide(instantly);
        if (GetView(popupName) is UiPopup placed && placed.IsVisible) placed.Hide(instantly);
    }

    public void HidePopup(UiPopup popup, bool instantly = false)
    {
        if (Popups.Waiting.Contains(popup))
        {
            Popups.Remove(popup);
            if (popup.DestroyOnHide) _ui.World.Destroy(popup.GameObject);
            return;
        }
        popup.Hide(instantly);
    }

    // ----- navigation -----

    /// <summary>Raises a named game event for subscribers and the active navigation graphs.</summary>
    public void SendGameEvent(string eventName) => Events.Raise(eventName);

    /// <summary>Goes back: hides the top popup that allows it, otherwise takes the active graphs one node back.</summary>
    public bool Back()
    {
        for (var i = _onScreen.Count - 1; i >= 0; i--)
        {
            var popup = _onScreen[i];
            if (!popup.IsVisible) continue;
            if (!popup.HideOnBack) return false;
            popup.Hide();
            return true;
        }
        var moved = false;
        foreach (var graph in _graphs.ToArray()) moved |= graph.Back();
        return moved;
    }

    /// <summary>What a click of the button means to navigation; the button calls it after its own listeners.</summary>
    public void ExecuteButtonClick(Button button)
    {
        var name = button.NavigationName;
        foreach (var graph in _graphs.ToArray()) graph.OnButton(name);
        ButtonClicked?.Invoke(name);
    }

    // ----- plumbing -----

    internal void Register(UiView view)
    {
        if (!_views.TryGetValue(view.ViewName, out var list)) _views[view.ViewName] = list = [];
        if (!list.Contains(view)) list.Add(view);
        _pendingInitial.Add(view);
        view.Hidden += OnViewHidden;
    }

    internal void Rename(UiView view, string oldName)
    {
        if (_views.TryGetValue(oldName, out var old)) old.Remove(view);
        if (!_views.TryGetValue(view.ViewName, out var list)) _views[view.ViewName] = list = [];
        if (!list.Contains(view)) list.Add(view);
    }

    internal void Unregister(UiView view)
    {
        if (_views.TryGetValue(view.ViewName, out var list)) list.Remove(view);
        _pendingInitial.Remove(view);
        _animating.Remove(view);
        view.Hidden -= OnViewHidden;
        if (view is UiPopup popup)
        {
            _onScreen.Remove(popup);
            Popups.Remove(popup);
        }
    }

    internal void AddGraph(NavigationGraphController graph)
    {
        if (!_graphs.Contains(graph)) _graphs.Add(graph);
        Events.SubscribeAll(graph.OnGameEvent);
    }

    internal void RemoveGraph(NavigationGraphController graph)
    {
        _graphs.Remove(graph);
        Events.UnsubscribeAll(graph.OnGameEvent);
    }

    internal void StartAnimating(UiView view)
    {
        if (!_animating.Contains(view)) _animating.Add(view);
    }

    /// <summary>Hides the views that start hidden, before anything of them is drawn or touched.</summary>
    internal void ApplyPendingStates()
    {
        if (_pendingInitial.Count == 0) return;
        var pending = _pendingInitial.ToArray();
        _pendingInitial.Clear();
        foreach (var view in pending)
            if (view.IsAlive()) view.ApplyInitialState();
    }

    internal void Advance()
    {
        var clock = _ui.World.Clock;
        for (var i = _animating.Count - 1; i >= 0; i--)
        {
            if (i >= _animating.Count) continue;
            var view = _animating[i];
            bool running;
            try { running = view.Advance(clock.DeltaTime, clock.UnscaledDeltaTime); }
            catch (Exception exception)
            {
                _ui.World.ReportException(exception, view, "view animation");
                running = false;
            }
            if (!running) _animating.Remove(view);
        }
    }

    internal void HandleBackKey()
    {
        if (BackKeyEnabled && _ui.World.Input.GetKeyDown(Key.Escape)) Back();
    }

    private void Present(UiPopup popup)
    {
        if (!popup.IsAlive()) return;
        _onScreen.Remove(popup);
        _onScreen.Add(popup);
        // The newest popup draws and takes touches above the others.
        popup.Transform.SetAsLastSibling();
        popup.Show();
    }

    private void OnViewHidden(UiView view)
    {
        if (view is not UiPopup popup) return;
        _onScreen.Remove(popup);
        Popups.OnHidden(popup);
    }

    private UiPopup Build(string popupName, Func<RectTransform, UiPopup> build)
    {
        var popup = build(PopupRoot());
        popup.PopupName = popupName;
        popup.DestroyOnHide = true;
        // A fresh popup waits hidden until it is shown.
        popup.StartHidden = true;
        if (popup.InitialStatePending) popup.ApplyInitialState();
        _pendingInitial.Remove(popup);
        return popup;
    }

    private RectTransform PopupRoot()
    {
        if (_popupCanvas.IsAlive()) return _popupCanvas.RectTransform;
        var root = _ui.World.CreateObject("Popups");
        _ui.World.Scenes.DontDestroyOnLoad(root);
        _popupCanvas = root.AddComponent<Canvas>();
        _popupCanvas.SortOrder = PopupCanvasSortOrder;
        return _popupCanvas.RectTransform;
    }

    private static UiView? FirstAlive(List<UiView> list)
    {
        foreach (var view in list)
            if (view.IsAlive()) return view;
        return null;
    }
}
