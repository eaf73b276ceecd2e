namespace Twinrise.Game.Data;

/// <summary>
/// What the local effects of an acquisition (<see cref="IShoppable.Shopped"/>) act on. The backend
/// client builds one; the match and the world panels are present only while they exist.
/// </summary>
public sealed class ShopContext
{
    public ShopContext(IAccountCache account, IAccountRequests requests, IEventUpdates events, IGameAnalytics analytics,
        IWorldUnlocks worlds)
    {
        Account = account;
        Requests = requests;
        Events = events;
        Analytics = analytics;
        Worlds = worlds;
    }

    public IAccountCache Account { get; }
    public IAccountRequests Requests { get; }
    public IEventUpdates Events { get; }
    public IGameAnalytics Analytics { get; }
    public IWorldUnlocks Worlds { get; }

    /// <summary>The running match, when there is one.</summary>
    public IMatchRevival? Match { get; set; }

    /// <summary>The world panels, while the world selection is on screen.</summary>
    public IWorldLockDisplay? WorldPanels { get; set; }
}
