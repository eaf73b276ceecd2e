using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Routines;
using Twinrise.Game.App;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager : IEventUpdates, IStarsCollectedEvents
{
    /// <summary>Pending event updates; the head is the one in flight, or the next to send.</summary>
    public Queue<OrderedDictionary<string, string>> eventsUpdateQueue = new();

    /// <summary>The event update in flight, or null.</summary>
    public Engine.Routines.Routine? updatingEvents;

    /// <summary>Real seconds before an event update that could not be delivered is sent again.</summary>
    [Authored] public float eventsRetryDelay = 10f;

    private Engine.Routines.Routine? _eventsRetry;

    /// <summary>The update text for <paramref name="eventData"/>'s counters, each carrying <paramref name="value"/>.</summary>
    public string SerializeEvent(EventData eventData, float value)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        return EventUpdateText.Serialize(eventData.EventRequirement.EventType.Select(type => new EventCounter((int)type, value)));
    }

    /// <summary>The update text of a family: that of its first entry. The family must not be empty.</summary>
    public string SerializeEvents(IReadOnlyList<EventData> events, float value)
    {
        ArgumentNullException.ThrowIfNull(events);
        if (events.Count == 0)
        {
            throw new ArgumentException("an empty event family cannot be serialized", nameof(events));
        }
        return SerializeEvent(events[0], value);
    }

    /// <summary>Queues an update (added to the counters when <paramref name="additive"/>, set otherwise) and sends it in turn.</summary>
    public void UpdateEvents(bool additive, string serializedEvents)
    {
        ArgumentNullException.ThrowIfNull(serializedEvents);
        var fields = AccountField();
        fields[additive ? FormFields.AdditiveEvents : FormFields.AbsoluteEvents] = serializedEvents;
        eventsUpdateQueue.Enqueue(fields);
        SendUpdate();
    }

    /// <summary>
    /// Sends the oldest queued update, unless one is in flight, a failed one waits for its retry, or the player is
    /// not signed in (the update would go without the account's secret); held updates go out at the next account load.
    /// </summary>
    public void SendUpdate()
    {
        if (updatingEvents is not null || _eventsRetry is not null || eventsUpdateQueue.Count == 0 || GameServices is { IsSignedIn: false })
        {
            return;
        }
        updatingEvents = StartRoutine(CoPost(BackendPages.EventsUpdate, eventsUpdateQueue.Peek(), null, null, OnEventUpdateEnd));
    }

    /// <summary>The number of completed levels, then the star total, as one absolute update.</summary>
    public void UpdateStarsCollectedEvent(int stars)
    {
        if (!HasFirstEntry(levelsCompletedEvents, nameof(levelsCompletedEvents)) || !HasFirstEntry(starsCollected, nameof(starsCollected)))
        {
            return;
        }
        UpdateEvents(false, SerializeEvents(levelsCompletedEvents, accountLevelsHighscores.Count) +
                            ResponseFraming.RowSeparator + SerializeEvents(starsCollected, stars));
    }

    /// <inheritdoc />
    public void QueueEventUpdate(EventData eventData, float value, bool additive) => UpdateEvents(additive, SerializeEvent(eventData, value));

    /// <summary>Rebuilds the running events from the server; the event screens are told whatever the outcome.</summary>
    public IEnumerator CoRefreshEvents(IEnumerable<KeyValuePair<string, string>> fields)
    {
        runningEvents = [];
        yield return CoPostRequestManipulationData(BackendPages.EventsCheck, fields, RowSplitter, ReadRunningEventRow, null);
        RaiseRunningEventsCheck();
    }

    /// <summary>Whether the running event is an achievement; an event that is not running is an error.</summary>
    public bool IsAchievement(int eventId)
    {
        var running = runningEvents.Find(e => e.eventId == eventId);
        if (running is null)
        {
            Analytics?.ErrorEvent(ErrorSeverity.Warning, "possible cheat");
            throw new InvalidOperationException("event not in running events");
        }
        return running.isAchievement;
    }

    public bool IsRanking(int eventId) => Array.Exists(rankingEvents, e => e.DatabaseId == eventId);

    public EventData? GetRankingEvent(int id) => Array.Find(rankingEvents, e => e.DatabaseId == id);

    public int GetDailyIndex(int id) => Array.FindIndex(dailyEvents, e => e.DatabaseId == id);

    public EventData? GetLevelUpEvent(int id) => Array.Find(levelUpEvents, e => e.DatabaseId == id);

    /// <summary>The account level of an experience: the first threshold at or above it, else the number of thresholds.</summary>
    public int AccountLevel(uint value)
    {
        for (var i = 0; i < levelUpExperience.Length; i++)
        {
            if (levelUpExperience[i] >= value)
            {
                return i;
            }
        }
        return levelUpExperience.Length;
    }

    public void GetEventReward(EventData eventData, Action? onCompletion)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        GetEventReward(eventData.DatabaseId, eventData.RewardGraphic, onCompletion);
    }

    /// <summary>Redeems a completed event; what it grants is booked and shown in a reward popup.</summary>
    public void GetEventReward(int eventId, UIRewardGraphic rewardGraphic, Action? onCompletion)
    {
        if (!IsOnline())
        {
            return;
        }
        bool achievement;
        try
        {
            achievement = IsAchievement(eventId);
        }
        catch (InvalidOperationException exception)
        {
            DebugMessage.DBError($"event {eventId} cannot be redeemed: {exception.Message}");
            return;
        }
        var fields = AccountField();
        fields[FormFields.EventId] = WireFormat.Int(eventId);
        fields[FormFields.IsAchievement] = WireFormat.Flag(achievement);
        var rewards = Rewards;
        var listId = rewards?.CreateNewList(rewardGraphic) ?? -1;
        StartRoutine(CoPostRequestManipulationData(BackendPages.EventRedeem, fields, RowSplitter,
            row => BookRewardRow(row, rewards, listId),
            status =>
            {
                if (status == CompletionStatus.Done)
                {
                    rewards?.CompleteCreatingList(listId, autoShow: true, highPriority: false);
                    onCompletion?.Invoke();
                }
                else if (status == CompletionStatus.RequestError)
                {
                    ShowNoNetworkPopup();
                }
            }));
    }

    /// <summary>Replaces a quest; on success <paramref name="onCompletion"/> runs, then the running events are refreshed.</summary>
    public void RerollQuest(int eventId, Action? onCompletion)
    {
        if (!IsOnline())
        {
            return;
        }
        var fields = AccountField();
        fields[FormFields.EventId] = WireFormat.Int(eventId);
        StartRoutine(CoPostRequest(BackendPages.RerollQuest, fields, status =>
        {
            if (status == CompletionStatus.Done)
            {
                onCompletion?.Invoke();
                StartRoutine(CoRefreshEvents(accountIdVar));
            }
            else if (status == CompletionStatus.RequestError)
            {
                ShowNoNetworkPopup();
            }
        }));
    }

    partial void SubscribeOwnEventHandlers()
    {
        RegisterOnHighscoresUpdated(rows => QueueFamilyUpdate(levelsCompletedEvents, nameof(levelsCompletedEvents), rows.Count, additive: false));
        RegisterOnExperienceUpdated(value => QueueFamilyUpdate(levelUpEvents, nameof(levelUpEvents), AccountLevel(value), additive: false));
    }

    /// <summary>Queues an update of a family's first entry; an unauthored family is a designer error, not a crash.</summary>
    private void QueueFamilyUpdate(IReadOnlyList<EventData> family, string familyName, float value, bool additive)
    {
        if (HasFirstEntry(family, familyName))
        {
            UpdateEvents(additive, SerializeEvents(family, value));
        }
    }

    private static bool HasFirstEntry(IReadOnlyList<EventData> family, string familyName)
    {
        if (family.Count > 0)
        {
            return true;
        }
        DebugMessage.DesignError($"the event family {familyName} is empty; its counters are not sent.");
        return false;
    }

    /// <summary>
    /// The end of the update in flight. Delivered: the next goes. Not delivered (no network, a busy or
    /// failing server): it stays at the head and is sent again after a delay and at the next account
    /// load, so no counter is lost and the order holds. Refused for its content: sending it again
    /// cannot help, so it is dropped and the queue goes on.
    /// </summary>
    private void OnEventUpdateEnd(CompletionStatus status, string statusElement)
    {
        updatingEvents = null;
        if (status == CompletionStatus.Done || (status == CompletionStatus.QueryError && !IsTransientRefusal(statusElement)))
        {
            var update = eventsUpdateQueue.Dequeue();
            if (status != CompletionStatus.Done)
            {
                Logs.Warn(DebugMessage.dbError + $"{BackendPages.EventsUpdate} refused an update ({statusElement}); it is dropped: {string.Join(", ", update.Keys.Skip(1))}");
            }
            SendUpdate();
            return;
        }
        _eventsRetry = StartRoutine(CoRetryEventUpdates());
    }

    private static bool IsTransientRefusal(string statusElement) =>
        ResponseFraming.StatusCode(statusElement) is ResponseStatus.TooManyRequests or ResponseStatus.ServerError or ResponseStatus.Unauthorized;

    private IEnumerator CoRetryEventUpdates()
    {
        yield return Wait.RealSeconds(eventsRetryDelay);
        _eventsRetry = null;
        SendUpdate();
    }

    /// <summary>Sends a failed update again now instead of after its delay (the server has answered again).</summary>
    private void ResumeEventUpdates()
    {
        if (_eventsRetry is not null)
        {
            StopRoutine(_eventsRetry);
            _eventsRetry = null;
        }
        SendUpdate();
    }

    /// <summary>A requirement row of "EventsCheck.php"; rows of one event are summed into one running event.</summary>
    private void ReadRunningEventRow(string row)
    {
        var fields = ResponseFraming.Fields(row);
        if (fields.Length < 6)
        {
            throw new FormatException("the event row has fewer than six fields");
        }
        var eventId = ParseInt(fields[0]);
        if (IsRanking(eventId))
        {
            return;
        }
        var requirementId = ParseInt(fields[1]);
        var currentValue = Utilities.FloatParseEN(fields[2]);
        var reachingValue = Utilities.FloatParseEN(fields[3]);
        var isAchievement = ParseInt(fields[4]) == 1;
        var isRedeemed = ParseInt(fields[5]) == 1;
        var running = runningEvents.Find(e => e.eventId == eventId);
        if (running is null)
        {
            runningEvents.Add(new DBEvent(eventId, requirementId, currentValue, reachingValue, isAchievement, isRedeemed));
            return;
        }
        if (!running.requirementIds.Contains(requirementId))
        {
            running.requirementIds.Add(requirementId);
        }
        running.currentValue += currentValue;
    }
}
