using System.Collections;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Routines;
using Twinrise.Game.Backend.Events;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager : IEventUpdates, IStarsCollectedEvents
{
    /// <summary>Pending event updates; the head is the one in flight, or the next to send.</summary>
    public IReadOnlyCollection<OrderedDictionary<string, string>> eventsUpdateQueue => EventQueue.Pending;

    /// <summary>The event update in flight, or null.</summary>
    public Routine? updatingEvents => EventQueue.InFlight;

    /// <summary>Real seconds before an event update that could not be delivered is sent again.</summary>
    [Authored] public float eventsRetryDelay = 10f;

    /// <summary>The update text for <paramref name="eventData"/>'s counters, each carrying <paramref name="value"/>.</summary>
    public string SerializeEvent(EventData eventData, float value) => EventFamilyText.Of(eventData, value);

    /// <summary>The update text of a family: that of its first entry. The family must not be empty.</summary>
    public string SerializeEvents(IReadOnlyList<EventData> events, float value) => EventFamilyText.OfFamily(events, value);

    /// <summary>Queues an update (added to the counters when <paramref name="additive"/>, set otherwise) and sends it in turn.</summary>
    public void UpdateEvents(bool additive, string serializedEvents) => _counters.Update(additive, serializedEvents);

    /// <summary>
    /// Sends the oldest queued update, unless one is in flight, a failed one waits for its retry, or the player is
    /// not signed in (the update would go without the account's secret); held updates go out at the next account load.
    /// </summary>
    public void SendUpdate() => EventQueue.SendNext();

    /// <summary>The number of completed levels, then the star total, as one absolute update.</summary>
    public void UpdateStarsCollectedEvent(int stars) => _counters.UpdateStarsCollected(Cache.Levels.Count, stars);

    /// <inheritdoc />
    public void QueueEventUpdate(EventData eventData, float value, bool additive) => UpdateEvents(additive, SerializeEvent(eventData, value));

    /// <summary>Rebuilds the running events from the server; the event screens are told whatever the outcome.</summary>
    public IEnumerator CoRefreshEvents(IEnumerable<KeyValuePair<string, string>> fields) => _runningEvents.Run(fields);

    /// <summary>Whether the running event is an achievement; an event that is not running is an error.</summary>
    public bool IsAchievement(int eventId) => _runningEvents.IsAchievement(eventId);

    public void GetEventReward(EventData eventData, Action? onCompletion) => _rewards.Redeem(eventData, onCompletion);

    /// <summary>Redeems a completed event; what it grants is booked and shown in a reward popup.</summary>
    public void GetEventReward(int eventId, UIRewardGraphic rewardGraphic, Action? onCompletion) => _rewards.Redeem(eventId, rewardGraphic, onCompletion);

    /// <summary>Replaces a quest; on success <paramref name="onCompletion"/> runs, then the running events are refreshed.</summary>
    public void RerollQuest(int eventId, Action? onCompletion) => _rewards.Reroll(eventId, onCompletion);
}
