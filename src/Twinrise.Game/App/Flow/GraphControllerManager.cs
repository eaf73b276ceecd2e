using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Navigation;

namespace Twinrise.Game.App.Flow;

/// <summary>Registers the navigation graph of its own object with the scene flow, which enters its start node.</summary>
public sealed class GraphControllerManager : Component
{
    protected override void Start()
    {
        if (GetComponent<NavigationGraphController>() is { } controller) SceneLoader.Of(World)?.RegisterGraphController(controller);
    }

    protected override void OnDestroy()
    {
        if (SceneLoader.Of(World) is { } loader && loader.graphController == GetComponent<NavigationGraphController>()) loader.UnregisterGraphController();
    }
}
