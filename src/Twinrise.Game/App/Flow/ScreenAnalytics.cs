using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Navigation;

namespace Twinrise.Game.App.Flow;

/// <summary>
/// Records each screen the player sees as the design event "Screen:&lt;name&gt;": every node the menu's navigation
/// graph enters and every popup that comes on screen (the loading screen and the gameplay are recorded by the flow).
/// </summary>
public sealed class ScreenAnalytics : Component
{
    private readonly HashSet<UiPopup> _seen = [];
    private readonly List<UiPopup> _gone = [];
    private NavigationGraphController? _graph;
    private string? _pendingNode;

    protected override void LateUpdate()
    {
        var graph = SceneLoader.Of(World)?.graphController;
        if (!ReferenceEquals(graph, _graph))
        {
            if (_graph.IsAlive()) _graph!.NodeChanged -= OnNode;
            _graph = graph;
            if (graph is not null)
            {
                graph.NodeChanged += OnNode;
                _pendingNode = graph.CurrentNode;
            }
        }
        // A screen counts once it is seen: the node entered behind the loading screen is recorded when that lifts.
        if (_pendingNode is not null && SceneLoader.Of(World)?.IsLoading() != true)
        {
            Record(_pendingNode);
            _pendingNode = null;
        }
        var onScreen = UiSystem.Of(World).Navigation.PopupsOnScreen;
        for (var i = 0; i < onScreen.Count; i++)
            if (onScreen[i].IsVisible && _seen.Add(onScreen[i])) Record(onScreen[i].PopupName);
        if (_seen.Count == 0) return;
        foreach (var popup in _seen)
            if (!popup.IsAlive() || !popup.IsVisible) _gone.Add(popup);
        foreach (var popup in _gone) _seen.Remove(popup);
        _gone.Clear();
    }

    private void OnNode(string? from, string to) => _pendingNode = to;

    private void Record(string name) => World.Services.TryGet<IAnalytics>()?.DesignEvent(ScreenNames.EventFor(name));
}
