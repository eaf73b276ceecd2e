/*
 * Turns JSON text into a checked NavigationGraph, collecting problems in one error list that the
 * helpers share. Nodes and transitions are read first, with a substitute value or a skipped entry
 * wherever something is wrong, so reading can go on. Names are compared only afterwards, which
 * lets a transition point to a node defined later in the text. Text that does not parse and a root
 * that is not an object end the read at once; other problems are thrown together at the end, and a
 * graph is built only when the list is empty.
 */
using System.Text.Json;

namespace Twinrise.Engine.UI.Navigation;

/// <summary>
/// Reads the JSON form of a navigation graph:
/// <code>
/// { "name": "MainMenu", "start": "Home", "events": ["PlayCurrentLevel"],
///   "nodes": [ { "name": "Home", "views": ["HomeView"], "popups": [], "clearHistory": false,
///                "transitions": [ { "button": "PlayButton", "to": "Play" }, { "event": "PlayCurrentLevel", "to": "Play" },
///                                 { "button": "BackButton", "back": true } ] } ],
///   "anyNode": [ ... transitions ... ] }
/// </code>
/// Unknown properties are errors too, so a misspelt key does not quietly drop a transition.
/// </summary>
internal static class NavigationGraphReader
{
    /// <summary>
    /// CheckKeys rejects what these three lists do not hold, so a new property must be added here
    /// as well as read below.
    /// </summary>
    private static readonly string[] GraphKeys = ["name", "start", "events", "nodes", "anyNode"];
    private static readonly string[] NodeKeys = ["name", "views", "popups", "transitions", "clearHistory"];
    private static readonly string[] TransitionKeys = ["event", "button", "to", "back"];

    public static NavigationGraph Read(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException exception)
        {
            // No name has been read yet, so "?" takes its place in the exception.
            throw new NavigationGraphException("?", [$"not valid JSON: {exception.Message}"]);
        }
        // The graph keeps strings, flags and lists but no JsonElement, so it stays usable after
        // the document is disposed.
        using (document)
        {
            var errors = new List<string>();
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new NavigationGraphException("?", ["the graph must be a JSON object"]);
            CheckKeys(root, GraphKeys, "graph", errors);
            var name = String(root, "name", "graph", errors, required: true) ?? "?";
            // Stays null when missing or malformed. That has already added an error, so the
            // existence check below skips it and the graph is never built with a null start.
            var start = String(root, "start", "graph", errors, required: true);
            // A missing list gives an empty set, and then each transition on a game event is
            // reported as unknown.
            var events = new HashSet<string>(Strings(root, "events", "graph", errors), StringComparer.Ordinal);

            var nodes = new List<NavigationNode>();
            // Unlike the other lists, this one may not be left out. An empty array gets past this
            // test but fails the start node check, since no name can match.
            if (root.TryGetProperty("nodes", out var nodesElement) && nodesElement.ValueKind == JsonValueKind.Array)
            {
                var index = 0;
                foreach (var nodeElement in nodesElement.EnumerateArray()) nodes.Add(ReadNode(nodeElement, index++, errors));
            }
            else
            {
                errors.Add("graph: \"nodes\" must be an array of nodes");
            }

            var anyNode = ReadTransitions(root, "anyNode", "anyNode", errors);

            // Serves two purposes: Add returns false for a repeated name, which would otherwise
            // make the dictionary in the NavigationGraph constructor throw, and the finished set
            // is what start and transition targets are looked up in. It must be complete before
            // CheckTransitions runs.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var node in nodes)
                if (!names.Add(node.Name)) errors.Add($"node '{node.Name}' is defined twice");
            if (start is not null && !names.Contains(start)) errors.Add($"start node '{start}' does not exist");
            foreach (var node in nodes) CheckTransitions(node.Transitions, $"node '{node.Name}'", names, events, errors);
            CheckTransitions(anyNode, "anyNode", names, events, errors);

            if (errors.Count > 0) throw new NavigationGraphException(name, errors);
            return new NavigationGraph(name, start!, nodes, anyNode, events);
        }
    }

    /// <summary>
    /// Returns a node even for bad input, so the nodes after it are still checked. The substitute
    /// name comes from the zero-based position, "#2" for the third entry, so two unnamed nodes are
    /// not also reported as duplicates of each other.
    /// </summary>
    private static NavigationNode ReadNode(JsonElement element, int index, List<string> errors)
    {
        var where = $"node #{index}";
        if (element.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{where} must be an object");
            return new NavigationNode($"#{index}", [], [], [], false);
        }
        var name = String(element, "name", where, errors, required: true) ?? $"#{index}";
        where = $"node '{name}'";
        CheckKeys(element, NodeKeys, where, errors);
        var clears = element.TryGetProperty("clearHistory", out var clear) && Bool(clear, "clearHistory", where, errors);
        return new NavigationNode(name, Strings(element, "views", where, errors), Strings(element, "popups", where, errors),
            ReadTransitions(element, "transitions", where, errors), clears);
    }

    /// <summary>
    /// Reads the list under a key in the order written, which matters because NavigationGraph.Find
    /// takes the first match. A missing list is empty, not an error. Malformed entries are reported
    /// and left out, so CheckTransitions sees only complete ones.
    /// </summary>
    private static List<NavigationTransition> ReadTransitions(JsonElement owner, string key, string where, List<string> errors)
    {
        var transitions = new List<NavigationTransition>();
        if (!owner.TryGetProperty(key, out var array)) return transitions;
        if (array.ValueKind != JsonValueKind.Array)
        {
            errors.Add($"{where}: \"{key}\" must be an array");
            return transitions;
        }
        var index = 0;
        foreach (var element in array.EnumerateArray())
        {
            // The index advances before any check, so the number in a message matches the entry's
            // position even after skipped ones.
            var at = $"{where}, transition #{index++}";
            if (element.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{at} must be an object");
                continue;
            }
            CheckKeys(element, TransitionKeys, at, errors);
            var onEvent = String(element, "event", at, errors, required: false);
            var onButton = String(element, "button", at, errors, required: false);
            var to = String(element, "to", at, errors, required: false);
            var back = element.TryGetProperty("back", out var backElement) && Bool(backElement, "back", at, errors);
            // True when both or neither are present. An empty "event" also reads as null, so on
            // its own it adds two errors: one from String and one here.
            if ((onEvent is null) == (onButton is null))
            {
                errors.Add($"{at} needs exactly one of \"event\" and \"button\"");
                continue;
            }
            // Rejects both together and neither: no "to" with back false compares true with true,
            // and a "to" with back true compares false with false. What passes has a null target
            // exactly when it goes back, which NavigationGraphController.Follow relies on when it
            // enters the target.
            if ((to is null) == !back)
            {
                errors.Add($"{at} needs either \"to\" or \"back\": true");
                continue;
            }
            transitions.Add(onEvent is not null
                ? new NavigationTransition(TransitionTrigger.GameEvent, onEvent, to, back)
                : new NavigationTransition(TransitionTrigger.Button, onButton!, to, back));
        }
        return transitions;
    }

    /// <summary>
    /// Checks names against the whole graph. Back transitions have no target and skip the first
    /// test; button names have no list here to be compared with.
    /// </summary>
    private static void CheckTransitions(IEnumerable<NavigationTransition> transitions, string where, HashSet<string> nodes, HashSet<string> events, List<string> errors)
    {
        foreach (var transition in transitions)
        {
            if (transition.Target is { } target && !nodes.Contains(target))
                errors.Add($"{where}: transition on '{transition.Name}' goes to unknown node '{target}'");
            if (transition.Trigger == TransitionTrigger.GameEvent && !events.Contains(transition.Name))
                errors.Add($"{where}: unknown game event '{transition.Name}' (not listed in \"events\")");
        }
    }

    /// <summary>
    /// The comparison is case-sensitive, so "Name" is unknown where "name" is allowed. The element
    /// must be an object, since EnumerateObject throws on other kinds; callers test that first.
    /// </summary>
    private static void CheckKeys(JsonElement element, string[] allowed, string where, List<string> errors)
    {
        foreach (var property in element.EnumerateObject())
            if (Array.IndexOf(allowed, property.Name) < 0) errors.Add($"{where}: unknown property \"{property.Name}\"");
    }

    /// <summary>
    /// Null means missing or malformed. The required flag only decides whether a missing key is an
    /// error; a value that is present but wrong is reported either way, so "to": null is an error
    /// and not the same as leaving it out.
    /// </summary>
    private static string? String(JsonElement owner, string key, string where, List<string> errors, bool required)
    {
        if (!owner.TryGetProperty(key, out var value))
        {
            if (required) errors.Add($"{where}: \"{key}\" is missing");
            return null;
        }
        if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text) return text;
        errors.Add($"{where}: \"{key}\" must be a non-empty string");
        return null;
    }

    /// <summary>
    /// Takes a value already found, because callers treat a missing key as false. The text "true"
    /// in quotes is an error.
    /// </summary>
    private static bool Bool(JsonElement value, string key, string where, List<string> errors)
    {
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
        errors.Add($"{where}: \"{key}\" must be true or false");
        return false;
    }

    /// <summary>
    /// Bad items are reported one by one and the good ones kept, in order and with repeats; a
    /// missing key gives an empty list without an error.
    /// </summary>
    private static List<string> Strings(JsonElement owner, string key, string where, List<string> errors)
    {
        var list = new List<string>();
        if (!owner.TryGetProperty(key, out var array)) return list;
        if (array.ValueKind != JsonValueKind.Array)
        {
            errors.Add($"{where}: \"{key}\" must be an array of names");
            return list;
        }
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.String && item.GetString() is { Length: > 0 } text) list.Add(text);
            else errors.Add($"{where}: \"{key}\" must hold non-empty names");
        }
        return list;
    }
}
