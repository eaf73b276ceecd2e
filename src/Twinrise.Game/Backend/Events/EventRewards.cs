/*
 * Sends the account's two event requests, redeeming an event and swapping a quest, and does
 * nothing while offline. Redeeming first asks the owner whether the event is an achievement, then
 * opens a reward list, books each answered row into it and completes the list once the server
 * reports success. Both requests finish in OnEnd, which decides from the status whether the
 * caller's completion runs.
 */
using Twinrise.Game.Backend.Account;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend.Events;

/// <summary>Redeeming completed events and replacing quests.</summary>
internal sealed class EventRewards(DBManager owner, InventoryBookings bookings)
{
    public void Redeem(EventData eventData, Action? onCompletion)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Redeem(eventData.DatabaseId, eventData.RewardGraphic, onCompletion);
    }

    /// <summary>Redeems a completed event; what it grants is booked and shown in a reward popup.</summary>
    public void Redeem(int eventId, UIRewardGraphic rewardGraphic, Action? onCompletion)
    {
        if (!owner.Environment.IsOnline())
        {
            return;
        }
        bool achievement;
        try
        {
            // The lookup throws InvalidOperationException for an event that is not running; it is
            // caught below, so nothing is sent and onCompletion does not run.
            achievement = owner.IsAchievement(eventId);
        }
        catch (InvalidOperationException exception)
        {
            DebugMessage.DBError($"event {eventId} cannot be redeemed: {exception.Message}");
            return;
        }
        var fields = owner.Environment.AccountField();
        fields[FormFields.EventId] = WireFormat.Int(eventId);
        fields[FormFields.IsAchievement] = WireFormat.Flag(achievement);
        var rewards = owner.Environment.Rewards;
        // Without a rewards service the id is -1; rows are still booked, and completing the list
        // is skipped by the same null check.
        var listId = rewards?.CreateNewList(rewardGraphic) ?? -1;
        // Rows are handled before the status callback, so the list is completed only after its
        // rows are booked.
        owner.StartRoutine(owner.CoPostRequestManipulationData(BackendPages.EventRedeem, fields, DBManager.RowSplitter,
            row => bookings.BookRewardRow(row, rewards, listId),
            status => OnEnd(status, () =>
            {
                rewards?.CompleteCreatingList(listId, autoShow: true, highPriority: false);
                onCompletion?.Invoke();
            })));
    }

    /// <summary>Replaces a quest; on success <paramref name="onCompletion"/> runs, then the running events are refreshed.</summary>
    public void Reroll(int eventId, Action? onCompletion)
    {
        if (!owner.Environment.IsOnline())
        {
            return;
        }
        var fields = owner.Environment.AccountField();
        fields[FormFields.EventId] = WireFormat.Int(eventId);
        owner.StartRoutine(owner.CoPostRequest(BackendPages.RerollQuest, fields, status => OnEnd(status, () =>
        {
            onCompletion?.Invoke();
            // Runs after the server accepted the swap, so the refreshed running events can reflect
            // it; the account id is read at that moment, not when the request was sent.
            owner.StartRoutine(owner.CoRefreshEvents(owner.accountIdVar));
        })));
    }

    /// <summary>Runs <paramref name="done"/> on success; an unreachable server shows the no-network popup.</summary>
    private void OnEnd(CompletionStatus status, Action done)
    {
        // Any other status, such as QueryError, takes neither branch: no popup is shown and the
        // caller's completion does not run.
        if (status == CompletionStatus.Done)
        {
            done();
        }
        else if (status == CompletionStatus.RequestError)
        {
            owner.Environment.ShowNoNetworkPopup();
        }
    }
}
