using System.Collections;
using Twinrise.Game.Backend.Account;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Backend.Requests;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend.Events;

/// <summary>Rebuilds the cache's running events from "EventsCheck.php"; ranking events are left out.</summary>
internal sealed class RunningEventsRefresh(DBManager owner, AccountCache cache)
{
    /// <summary>Whether the running event is an achievement; an event that is not running is an error.</summary>
    public bool IsAchievement(int eventId)
    {
        if (cache.FindRunningEvent(eventId) is not { } running)
        {
            owner.Environment.Analytics?.ErrorEvent(Engine.Platform.ErrorSeverity.Warning, "possible cheat");
            throw new InvalidOperationException("event not in running events");
        }
        return running.isAchievement;
    }

    /// <summary>The event screens are told whatever the outcome.</summary>
    public IEnumerator Run(IEnumerable<KeyValuePair<string, string>> fields)
    {
        cache.BeginRunningEvents();
        yield return owner.CoPostRequestManipulationData(BackendPages.EventsCheck, fields, DBManager.RowSplitter, ReadRow, null);
        cache.EndRunningEvents();
    }

    /// <summary>A requirement row: event, requirement, value, goal, achievement and redeemed flags.</summary>
    private void ReadRow(string row)
    {
        var fields = ResponseFraming.Fields(row);
        if (fields.Length < 6)
        {
            throw new FormatException("the event row has fewer than six fields");
        }
        var eventId = RowFields.Int(fields[0]);
        if (owner.IsRanking(eventId))
        {
            return;
        }
        cache.AddRunningEventRow(eventId, RowFields.Int(fields[1]), Utilities.FloatParseEN(fields[2]), Utilities.FloatParseEN(fields[3]),
            RowFields.Int(fields[4]) == 1, RowFields.Int(fields[5]) == 1);
    }
}
