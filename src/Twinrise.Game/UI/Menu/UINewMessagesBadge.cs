using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.Backend;

namespace Twinrise.Game.UI.Menu;

/// <summary>The "new messages" badge on the quests entry: shown while an event is completed and not yet redeemed.</summary>
public sealed class UINewMessagesBadge : Component
{
    [Authored] public GameObject? badge;
    private DBManager? _db;

    protected override void OnEnable()
    {
        badge?.SetActive(false);
        _db = ConnectionManager.DBManagerOf(World);
        _db?.RegisterOnRunningEventsCheck(OnEvents);
    }

    protected override void OnDisable()
    {
        _db?.UnregisterOnRunningEventsCheck(OnEvents);
        _db = null;
    }

    private void OnEvents(IReadOnlyList<DBEvent> events)
    {
        var any = false;
        foreach (var e in events)
            if (e.IsCompleted && !e.isRedeemed) { any = true; break; }
        badge?.SetActive(any);
    }
}
