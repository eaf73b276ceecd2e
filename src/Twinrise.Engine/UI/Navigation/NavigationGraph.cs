namespace Twinrise.Engine.UI.Navigation;

public enum TransitionTrigger { GameEvent, Button }

/// <summary>A way out of a node: on a game event or a button click (by name), to another node or back.</summary>
public sealed record NavigationTransition(TransitionTrigger Trigger, string Name, string? Target, bool IsBack);

/// <summary>A place in the navigation: the views on screen while it is current and the transitions out of it.</summary>
public sealed record NavigationNode(
    string Name,
    IReadOnlyList<string> Views,
    IReadOnlyList<string> Popups,
    IReadOnlyList<NavigationTransition> Transitions,
    bool ClearsHistory);

/// <summary>
/// A screen navigation graph authored as data: nodes that are sets of views, and transitions between them
/// on named game events and button clicks. Transitions under "anyNode" apply from every node, after the
/// current node's own. Every game event the graph reacts to is listed under "events", so a misspelt
/// event is an error when the graph is loaded instead of a screen that silently never opens.
/// </summary>
public sealed class NavigationGraph
{
    private readonly Dictionary<string, NavigationNode> _nodes;

    internal NavigationGraph(string name, string start, IReadOnlyList<NavigationNode> nodes, IReadOnlyList<NavigationTransition> anyNode, IReadOnlySet<string> events)
    {
        Name = name;
        StartNode = start;
        Nodes = nodes;
        AnyNode = anyNode;
        Events = events;
        _nodes = nodes.ToDictionary(n => n.Name, StringComparer.Ordinal);
    }

    public string Name { get; }
    public string StartNode { get; }
    public IReadOnlyList<NavigationNode> Nodes { get; }
    public IReadOnlyList<NavigationTransition> AnyNode { get; }
    public IReadOnlySet<string> Events { get; }

    public NavigationNode Node(string name) =>
        _nodes.TryGetValue(name, out var node) ? node : throw new KeyNotFoundException($"Navigation graph '{Name}' has no node '{name}'.");

    public bool HasNode(string name) => _nodes.ContainsKey(name);

    /// <summary>Every view and popup the graph names, each once.</summary>
    public IEnumerable<string> ViewNames() => Nodes.SelectMany(n => n.Views.Concat(n.Popups)).Distinct(StringComparer.Ordinal);

    /// <summary>The transition a trigger takes from a node, or null.</summary>
    public NavigationTransition? Find(string fromNode, TransitionTrigger trigger, string name)
    {
        if (_nodes.TryGetValue(fromNode, out var node))
        {
            foreach (var transition in node.Transitions)
                if (transition.Trigger == trigger && transition.Name == name) return transition;
        }

        foreach (var transition in AnyNode)
            if (transition.Trigger == trigger && transition.Name == name) return transition;
        return null;
    }

    /// <summary>Reads a graph from its JSON text; every problem found is reported together.</summary>
    /// <exception cref="NavigationGraphException">The text is not a valid graph.</exception>
    public static NavigationGraph FromJson(string json) => NavigationGraphReader.Read(json);
}

/// <summary>A navigation graph that cannot be used, with every problem found in it.</summary>
public sealed class NavigationGraphException(string graphName, IReadOnlyList<string> errors)
    : Exception($"Navigation graph '{graphName}' is invalid: " + string.Join("; ", errors))
{
    public string GraphName { get; } = graphName;
    public IReadOnlyList<string> Errors { get; } = errors;
}
