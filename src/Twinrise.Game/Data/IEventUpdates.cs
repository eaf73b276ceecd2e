namespace Twinrise.Game.Data;

/// <summary>The queue of event counter updates sent to the server one at a time.</summary>
public interface IEventUpdates
{
    /// <summary>
    /// Queues an update of the counters that <paramref name="eventData"/> listens to, each with
    /// <paramref name="value"/>: added to the current values when <paramref name="additive"/>, set otherwise.
    /// </summary>
    void QueueEventUpdate(EventData eventData, float value, bool additive);
}
