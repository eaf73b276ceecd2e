using Twinrise.Engine.Assets;

namespace Twinrise.Game.Backend;

/// <summary>
/// A running event or quest as the server reports it: progress summed over its requirement rows, the
/// goal and the flags of its first row.
/// </summary>
public sealed class DBEvent
{
    public DBEvent(int eventId, int requirementId, float currentValue, float reachingValue, bool isAchievement, bool isRedeemed)
    {
        this.eventId = eventId;
        requirementIds = [requirementId];
        this.currentValue = currentValue;
        this.reachingValue = reachingValue;
        this.isAchievement = isAchievement;
        this.isRedeemed = isRedeemed;
    }

    /// <summary>The event's databaseId.</summary>
    [Authored] public int eventId;

    /// <summary>The requirement rows the server reported for this event.</summary>
    [Authored] public List<int> requirementIds;

    [Authored] public float currentValue;
    [Authored] public float reachingValue;
    [Authored] public bool isAchievement;
    [Authored] public bool isRedeemed;

    public bool IsCompleted => currentValue >= reachingValue;
}
