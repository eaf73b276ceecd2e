using Twinrise.Engine.Core;

namespace Twinrise.Engine.UI.Navigation;

/// <summary>
/// Runs a navigation graph on the interface: once activated it shows the start node's views, and each game
/// event or button click that a transition of the current node (or of "anyNode") names moves it on,
/// hiding the views the new node does not share and showing its own. Going back returns along the way
/// it came; a node marked to clear the history starts a new way.
/// </summary>
public sealed class NavigationGraphController : Component
{
    private readonly Stack<string> _history = new();
    private NavigationGraph? _graph;

    public NavigationGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            CurrentNode = null;
            _history.Clear();
        }
    }

    /// <summary>The node on screen; null until <see cref="Activate"/>.</summary>
    public string? CurrentNode { get; private set; }

    public bool IsActive => CurrentNode is not null;
    public bool CanGoBack => _history.Count > 0;

    /// <summary>The node left and the node entered.</summary>
    public event Action<string?, string>? NodeChanged;

    private UiNavigation Navigation => UiSystem.Of(World).Navigation;

    public void LoadJson(string json) => Graph = NavigationGraph.FromJson(json);

    /// <summary>Checks that every view the graph names exists, then enters the start node.</summary>
    /// <exception cref="NavigationGraphException">The graph names views the interface does not have.</exception>
    public void Activate()
    {
        var graph = _graph ?? throw new InvalidOperationException($"No navigation graph set on '{Name}'.");
        var navigation = Navigation;
        navigation.ApplyPendingStates();
        var errors = new List<string>();
        foreach (var node in graph.Nodes)
        {
            foreach (var view in node.Views.Concat(node.Popups))
                if (!navigation.HasView(view)) errors.Add($"node '{node.Name}' names unknown view '{view}'");
        }

        if (errors.Count > 0) throw new NavigationGraphException(graph.Name, errors);

        var start = graph.Node(graph.StartNode);
        foreach (var view in graph.Nodes.SelectMany(n => n.Views).Distinct())
            if (!start.Views.Contains(view)) navigation.HideView(view, instantly: true);
        _history.Clear();
        CurrentNode = null;
        Enter(start.Name, remember: false);
    }

    /// <summary>Returns to the previous node; false when there is none.</summary>
    public bool Back()
    {
        if (!IsActive || _history.Count == 0) return false;
        Enter(_history.Pop(), remember: false);
        return true;
    }

    /// <summary>Moves to a node directly, as a transition to it would.</summary>
    public void GoTo(string nodeName) => Enter(nodeName, remember: true);

    internal void OnGameEvent(string eventName) => Follow(TransitionTrigger.GameEvent, eventName);

    internal void OnButton(string buttonName) => Follow(TransitionTrigger.Button, buttonName);

    protected internal override void OnEnable() => Navigation.AddGraph(this);

    protected internal override void OnDisable() => Navigation.RemoveGraph(this);

    private void Follow(TransitionTrigger trigger, string name)
    {
        if (_graph is null || CurrentNode is null) return;
        var transition = _graph.Find(CurrentNode, trigger, name);
        if (transition is null) return;
        if (transition.IsBack) Back();
        else Enter(transition.Target!, remember: true);
    }

    private void Enter(string nodeName, bool remember)
    {
        var graph = _graph!;
        var next = graph.Node(nodeName);
        var previous = CurrentNode is null ? null : graph.Node(CurrentNode);
        if (previous is not null && previous.Name == next.Name) return;
        var navigation = Navigation;
        if (previous is not null)
        {
            foreach (var view in previous.Views)
                if (!next.Views.Contains(view)) navigation.HideView(view);
            if (remember) _history.Push(previous.Name);
        }
        if (next.ClearsHistory) _history.Clear();
        CurrentNode = next.Name;
        foreach (var view in next.Views) navigation.ShowView(view);
        foreach (var popup in next.Popups) navigation.ShowPopup(popup);
        NodeChanged?.Invoke(previous?.Name, next.Name);
    }
}
