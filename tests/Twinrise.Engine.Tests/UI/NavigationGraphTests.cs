/*
 * Drives a menu described by a JSON graph: nodes name the views they show, and buttons, game
 * events or the back key move between nodes. The constructor creates the views, buttons and popup
 * template that the fixture refers to and loads the graph, but each test activates it itself,
 * since names are checked against the interface at that point. Further tests parse broken graphs
 * and check the reported errors. A second class covers the game events by themselves.
 */
using System.Numerics;
using Twinrise.Engine.Input;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Engine.UI.Widgets;

namespace Twinrise.Engine.Tests.UI;

public class NavigationGraphTests
{
    /// <summary>
    /// Read from the test's output folder, so the fixture has to be copied there by the build;
    /// without it each test of the class fails on its first use.
    /// </summary>
    private static readonly string MenuJson = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "UI", "Fixtures", "menu-navigation.json"));

    private readonly UiScene _scene = new();
    private readonly Dictionary<string, UiView> _views = [];
    private readonly Dictionary<string, Button> _buttons = [];
    private readonly NavigationGraphController _controller;

    /// <summary>
    /// Runs before each test. The graph also names "TutorialHint", which is not a view here but a
    /// popup template, so it must be registered before activation for the name to be known.
    /// </summary>
    public NavigationGraphTests()
    {
        AddView("HomeView", "WorldButton", "EndlessButton");
        AddView("TopBar");
        AddView("WorldsView", "LevelButton", "BackButton");
        AddView("PlayView", "HomeButton");
        AddView("ShopView");
        Navigation.RegisterPopupTemplate("TutorialHint", parent =>
        {
            var panel = parent.CreateChild("Hint");
            panel.Add<Image>();
            return panel.Add<UiPopup>();
        });
        _controller = _scene.Root.Add<NavigationGraphController>();
        _controller.LoadJson(MenuJson);
    }

    private UiNavigation Navigation => _scene.Ui.Navigation;

    private void AddView(string name, params string[] buttons)
    {
        var element = _scene.Box(name, 0, 0, 1080, 1920);
        // The views cover the whole screen and overlap. If they took touches, the topmost one
        // would swallow taps meant for buttons in the views behind it.
        element.GetComponent<Image>()!.RaycastTarget = false;
        var view = element.Add<UiView>();
        view.ShowAnimation = view.HideAnimation = ViewAnimation.Fade(0.1f);
        _views[name] = view;
        var x = 0f;
        foreach (var button in buttons)
        {
            _buttons[button] = _scene.Box(button, x, 0, 200, 100, parent: element).Add<Button>();
            // Buttons are 200 wide and placed 250 apart, so those of one view do not overlap.
            // Buttons of different views do share places, and a tap reaches the one whose view is
            // showing.
            x += 250f;
        }
    }

    /// <summary>
    /// Sorted by name, so expected lists are written in alphabetical order, not in the order of the
    /// graph.
    /// </summary>
    private string[] VisibleViews() => _views.Where(v => v.Value.IsVisible).Select(v => v.Key).Order().ToArray();

    /// <summary>
    /// Steps enough frames for the 0.1 second fades to end. Before that a view on its way out may
    /// still count as visible.
    /// </summary>
    private void Settle() => _scene.Step(15);

    /// <summary>
    /// Sends a real touch through the input and the hit test, so the button has to be on screen.
    /// Tests that call Press directly skip that and need no settling.
    /// </summary>
    private void Tap(string button)
    {
        _scene.Tap(_buttons[button].RectTransform().CanvasCenter);
        Settle();
    }

    [Fact]
    public void Activating_shows_the_start_node_and_hides_every_other_view_of_the_graph()
    {
        _controller.Activate();
        Settle();
        Assert.Equal("Home", _controller.CurrentNode);
        Assert.Equal(["HomeView", "TopBar"], VisibleViews());
        Assert.False(_views["ShopView"].GameObject.ActiveSelf);
    }

    [Fact]
    public void Buttons_move_along_their_transitions_and_back_returns_the_way_it_came()
    {
        _controller.Activate();
        Settle();
        var topBarShows = 0;
        // Attached after the first show has finished. Home and Worlds both use the top bar, so
        // moving between them must leave it standing and not show it again.
        _views["TopBar"].ShowStarted += _ => topBarShows++;

        Tap("WorldButton");
        Assert.Equal("Worlds", _controller.CurrentNode);
        Assert.Equal(["TopBar", "WorldsView"], VisibleViews());
        Assert.Equal(0, topBarShows);

        Tap("LevelButton");
        Assert.Equal("Play", _controller.CurrentNode);
        Assert.Equal(["PlayView"], VisibleViews());
        Assert.True(Navigation.Popups.IsInQueue("TutorialHint"));

        // Back first closes the popup the node opened, then leaves the node.
        Assert.True(Navigation.Back());
        Settle();
        Assert.Equal("Play", _controller.CurrentNode);
        Assert.Null(Navigation.Popups.Current);
        Assert.True(Navigation.Back());
        Settle();
        Assert.Equal("Worlds", _controller.CurrentNode);
        Tap("BackButton");
        Assert.Equal("Home", _controller.CurrentNode);
        // Arriving at Home empties the history, so nothing is left to go back to even after this
        // walk through three nodes.
        Assert.False(_controller.CanGoBack);
    }

    [Fact]
    public void Game_events_move_the_graph_from_the_nodes_that_name_them_and_from_any_node()
    {
        _controller.Activate();
        var entered = new List<string>();
        // Attached after activation, so entering Home is not in the list. Events without a
        // matching transition must not raise it either, which is why two entries remain out of
        // four events.
        _controller.NodeChanged += (_, to) => entered.Add(to);

        Navigation.SendGameEvent("PlayCurrentLevel");
        Assert.Equal("Play", _controller.CurrentNode);
        // Play has no transition on PlayEndless and anyNode has none either: nothing happens.
        Navigation.SendGameEvent("PlayEndless");
        Assert.Equal("Play", _controller.CurrentNode);
        Navigation.SendGameEvent("OpenShop");
        Assert.Equal("Shop", _controller.CurrentNode);
        Navigation.SendGameEvent("SomethingElse");

        Assert.Equal(["Play", "Shop"], entered);
    }

    /// <summary>
    /// Home is reached here by a forward transition, not by going back. Its ClearsHistory flag
    /// drops the Play entry, so Back returns false and the node stays.
    /// </summary>
    [Fact]
    public void A_node_that_clears_the_history_cannot_be_backed_out_of()
    {
        _controller.Activate();
        Navigation.SendGameEvent("PlayNextLevel");
        _buttons["HomeButton"].Press();
        Assert.Equal("Home", _controller.CurrentNode);
        Assert.False(_controller.Back());
        Assert.Equal("Home", _controller.CurrentNode);
    }

    [Fact]
    public void The_back_key_goes_back_in_the_graph()
    {
        _controller.Activate();
        _buttons["WorldButton"].Press();
        _scene.World.Input.SetKey(Key.Escape, true);
        _scene.Step();
        Assert.Equal("Home", _controller.CurrentNode);
    }

    [Fact]
    public void A_graph_naming_views_the_interface_lacks_cannot_be_activated()
    {
        // The graph has already been loaded without complaint; the missing view comes to light on
        // activation, which must then fail as a whole and leave the controller inactive.
        _scene.World.Destroy(_views["ShopView"].GameObject);
        var error = Assert.Throws<NavigationGraphException>(_controller.Activate);
        Assert.Equal("MainMenu", error.GraphName);
        Assert.Equal(["node 'Shop' names unknown view 'ShopView'"], error.Errors);
        Assert.False(_controller.IsActive);
    }

    [Fact]
    public void A_graph_that_is_not_active_ignores_events()
    {
        Navigation.SendGameEvent("OpenShop");
        Assert.Null(_controller.CurrentNode);
    }

    /// <summary>
    /// Each row pairs a graph with one error it must produce. The misspelt "tranistions" is the
    /// point of its row: unknown properties are reported instead of being skipped, so a typing
    /// error cannot quietly drop a node's transitions.
    /// </summary>
    public static TheoryData<string, string> BrokenGraphs => new()
    {
        { """{ "name": "G", "start": "A", "events": [], "nodes": [ { "name": "A", "transitions": [ { "event": "Go", "to": "A" } ] } ] }""",
          "node 'A': unknown game event 'Go' (not listed in \"events\")" },
        { """{ "name": "G", "start": "A", "nodes": [ { "name": "A", "transitions": [ { "button": "B", "to": "Z" } ] } ] }""",
          "node 'A': transition on 'B' goes to unknown node 'Z'" },
        { """{ "name": "G", "start": "A", "nodes": [ { "name": "A" }, { "name": "A" } ] }""", "node 'A' is defined twice" },
        { """{ "name": "G", "nodes": [ { "name": "A" } ] }""", "graph: \"start\" is missing" },
        { """{ "name": "G", "start": "B", "nodes": [ { "name": "A" } ] }""", "start node 'B' does not exist" },
        { """{ "name": "G", "start": "A", "events": ["E"], "nodes": [ { "name": "A", "transitions": [ { "event": "E", "button": "B", "to": "A" } ] } ] }""",
          "node 'A', transition #0 needs exactly one of \"event\" and \"button\"" },
        { """{ "name": "G", "start": "A", "nodes": [ { "name": "A", "transitions": [ { "button": "B" } ] } ] }""",
          "node 'A', transition #0 needs either \"to\" or \"back\": true" },
        { """{ "name": "G", "start": "A", "nodes": [ { "name": "A", "tranistions": [] } ] }""", "node 'A': unknown property \"tranistions\"" },
        { """{ "name": "G", "start": "A", "nodes": [ { "name": "A", "views": [3] } ] }""", "node 'A': \"views\" must hold non-empty names" },
        { """{ "name": "G", "start": "A", "nodes": "A" }""", "graph: \"nodes\" must be an array of nodes" },
        { """{ "name": "G", "start": "A", "nodes": [ { "name": "A" } ], "anyNode": [ { "event": "X", "back": true } ] }""",
          "anyNode: unknown game event 'X' (not listed in \"events\")" },
        { """[1, 2]""", "the graph must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BrokenGraphs))]
    public void Broken_graphs_are_refused_with_what_is_wrong(string json, string expected)
    {
        var error = Assert.Throws<NavigationGraphException>(() => NavigationGraph.FromJson(json));
        // Looks for the message among the errors, so a row still passes if its graph causes others
        // as well. The wording has to match exactly.
        Assert.Contains(expected, error.Errors);
    }

    [Fact]
    public void Text_that_is_not_json_is_refused()
    {
        var error = Assert.Throws<NavigationGraphException>(() => NavigationGraph.FromJson("{ \"name\": "));
        // Broken syntax yields a single error, as there is no graph to examine further. The test
        // fixes just the start of the message.
        Assert.StartsWith("not valid JSON", Assert.Single(error.Errors));
    }

    [Fact]
    public void Every_problem_of_a_graph_is_reported_at_once()
    {
        var error = Assert.Throws<NavigationGraphException>(() => NavigationGraph.FromJson(
            """{ "name": "G", "start": "Q", "nodes": [ { "name": "A", "transitions": [ { "event": "E", "to": "Z" } ] } ] }"""));
        // The three are the unknown start node "Q", the event "E" that is not listed, and the
        // unknown target "Z". Reading must therefore go on after the first problem.
        Assert.Equal(3, error.Errors.Count);
        Assert.Contains("G", error.Message);
    }

    [Fact]
    public void The_fixture_reads_into_nodes_and_transitions()
    {
        var graph = NavigationGraph.FromJson(MenuJson);
        Assert.Equal(["Home", "Worlds", "Play", "Shop"], graph.Nodes.Select(n => n.Name));
        Assert.Equal("Play", graph.Find("Home", TransitionTrigger.GameEvent, "PlayEndless")!.Target);
        Assert.Equal("Shop", graph.Find("Play", TransitionTrigger.GameEvent, "OpenShop")!.Target);
        Assert.True(graph.Find("Worlds", TransitionTrigger.Button, "BackButton")!.IsBack);
        Assert.Null(graph.Find("Worlds", TransitionTrigger.Button, "EndlessButton"));
        // Names come in the order the nodes first mention them and without repeats: the top bar
        // appears once although two nodes show it.
        Assert.Equal(["HomeView", "TopBar", "WorldsView", "PlayView", "TutorialHint", "ShopView"], graph.ViewNames());
        Assert.True(graph.Node("Home").ClearsHistory);
    }
}

/// <summary>
/// Checks the order in which game event listeners are called and that one failing listener does not
/// stop the others.
/// </summary>
public class GameEventTests
{
    [Fact]
    public void Subscribers_of_a_name_and_listeners_of_every_event_hear_it_in_order()
    {
        var scene = new UiScene();
        var events = scene.Ui.Navigation.Events;
        var heard = new List<string>();
        void First() => heard.Add("first");
        void Second()
        {
            heard.Add("second");
            // Removes a listener while the event is being raised, which must not upset the current
            // round. In the second round "first" is already gone, so this call finds nothing to
            // remove and must pass without an error.
            events.Unsubscribe("PlayEndless", First);
        }
        events.Subscribe("PlayEndless", First);
        events.Subscribe("PlayEndless", Second);
        // Throws in both rounds, yet the listener for all events, added after it, is still called
        // each time.
        events.Subscribe("PlayEndless", () => throw new InvalidOperationException("broken screen"));
        events.SubscribeAll(name => heard.Add("any " + name));

        events.Raise("PlayEndless");
        events.Raise("PlayEndless");
        events.Raise("Other");

        Assert.Equal(["first", "second", "any PlayEndless", "second", "any PlayEndless", "any Other"], heard);
        // One exception for each raise of "PlayEndless": they are caught and counted by the world
        // instead of reaching the caller of Raise.
        Assert.Equal(2, scene.World.ExceptionCount);
    }
}
