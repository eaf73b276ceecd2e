using Twinrise.Game.Data;
using Twinrise.Shared.Protocol;

namespace Twinrise.Game.Backend.Events;

/// <summary>
/// Turns counter changes into queued event updates: one text per update, added to the server's counters or
/// replacing them, for the signed-in account. A family nobody authored is a designer error, never a crash.
/// </summary>
internal sealed class EventCounters(DBManager owner, EventUpdateQueue queue)
{
    /// <summary>Queues an update (added to the counters when <paramref name="additive"/>, set otherwise).</summary>
    public void Update(bool additive, string serializedEvents)
    {
        ArgumentNullException.ThrowIfNull(serializedEvents);
        var fields = owner.Environment.AccountField();
        fields[additive ? FormFields.AdditiveEvents : FormFields.AbsoluteEvents] = serializedEvents;
        queue.Enqueue(fields);
    }

    /// <summary>Queues an update of a family's first entry, when the family has one.</summary>
    public void UpdateFamily(IReadOnlyList<EventData> family, string familyName, float value, bool additive)
    {
        if (EventFamilyText.HasFirstEntry(family, familyName))
        {
            Update(additive, EventFamilyText.OfFamily(family, value));
        }
    }

    /// <summary>The number of completed levels, then the star total, as one absolute update.</summary>
    public void UpdateStarsCollected(int completedLevels, int stars)
    {
        if (!EventFamilyText.HasFirstEntry(owner.levelsCompletedEvents, nameof(owner.levelsCompletedEvents)) ||
            !EventFamilyText.HasFirstEntry(owner.starsCollected, nameof(owner.starsCollected)))
        {
            return;
        }
        Update(false, EventFamilyText.OfFamily(owner.levelsCompletedEvents, completedLevels) +
                      ResponseFraming.RowSeparator + EventFamilyText.OfFamily(owner.starsCollected, stars));
    }
}
