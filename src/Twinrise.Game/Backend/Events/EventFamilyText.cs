using Twinrise.Shared.Protocol;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend.Events;

/// <summary>The update texts of events and of event families, which count through their first entry.</summary>
public static class EventFamilyText
{
    /// <summary>The update text for <paramref name="eventData"/>'s counters, each carrying <paramref name="value"/>.</summary>
    public static string Of(EventData eventData, float value)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        return EventUpdateText.Serialize(eventData.EventRequirement.EventType.Select(type => new EventCounter((int)type, value)));
    }

    /// <summary>The update text of a family: that of its first entry. The family must not be empty.</summary>
    public static string OfFamily(IReadOnlyList<EventData> events, float value)
    {
        ArgumentNullException.ThrowIfNull(events);
        if (events.Count == 0)
        {
            throw new ArgumentException("an empty event family cannot be serialized", nameof(events));
        }
        return Of(events[0], value);
    }

    /// <summary>An unauthored family is a designer error, reported here, not a crash.</summary>
    public static bool HasFirstEntry(IReadOnlyList<EventData> family, string familyName)
    {
        if (family.Count > 0)
        {
            return true;
        }
        DebugMessage.DesignError($"the event family {familyName} is empty; its counters are not sent.");
        return false;
    }
}
