using Twinrise.Engine.Assets;
using Twinrise.Shared.Catalog;

namespace Twinrise.Game.Data;

/// <summary>What an event counts and the goal.</summary>
public struct EventRequirement
{
    [Authored] private DBEventType[] eventType;
    [Authored] private float reachingValue;

    public EventRequirement(DBEventType[] eventType, float reachingValue)
    {
        this.eventType = eventType;
        this.reachingValue = reachingValue;
    }

    /// <summary>Every counter the event listens to.</summary>
    public readonly IReadOnlyList<DBEventType> EventType => eventType ?? [];

    public readonly float ReachingValue => reachingValue;
}
