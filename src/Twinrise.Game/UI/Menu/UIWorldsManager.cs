using Twinrise.Engine.Core;
using Twinrise.Game.App;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.UI.Menu;

/// <summary>The worlds view's panels, one per world in the catalog's order; a bought world loses its lock here.</summary>
public sealed class UIWorldsManager : Singleton<UIWorldsManager>, IWorldLockDisplay
{
    private readonly List<UIWorldPanel> _panels = [];

    public IReadOnlyList<UIWorldPanel> Panels => _panels;

    public IReadOnlyList<WorldData> Worlds => _panels.Select(p => p.WorldData!).ToList();

    protected override void Awake()
    {
        if (!TakeSlot()) return;
        World.Services.Register<IWorldLockDisplay>(this);
    }

    protected override void OnDestroy()
    {
        if (World.Services.TryGet<IWorldLockDisplay>() == this) World.Services.Remove<IWorldLockDisplay>();
    }

    public void Add(UIWorldPanel panel) => _panels.Add(panel);

    public void RemoveLock(WorldData worldData)
    {
        foreach (var panel in _panels)
            if (panel.WorldData == worldData) panel.RemoveLock();
    }

    /// <summary>Reads the lock states and stars again (after a match or a purchase).</summary>
    public void Refresh()
    {
        foreach (var panel in _panels) panel.Refresh();
    }
}
