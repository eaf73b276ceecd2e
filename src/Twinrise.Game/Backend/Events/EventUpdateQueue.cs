using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Routines;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Backend.Requests;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend.Events;

/// <summary>
/// The event counter updates on their way to the server, one at a time and in order. An update that could not be
/// delivered (no network, a busy or failing server) stays at the head and goes again after a delay and at the next
/// account load, so no counter is lost; one the server refuses for its content is dropped, since sending it again
/// cannot help. Updates wait while the player is not signed in (they would go without the account's secret).
/// </summary>
public sealed class EventUpdateQueue(Component host, RequestRunner requests, Func<bool> canSend, Func<float> retryDelay)
{
    private readonly Queue<OrderedDictionary<string, string>> _pending = new();
    private Routine? _retry;

    /// <summary>Pending updates; the head is the one in flight, or the next to send.</summary>
    public IReadOnlyCollection<OrderedDictionary<string, string>> Pending => _pending;

    /// <summary>The update in flight, or null.</summary>
    public Routine? InFlight { get; private set; }

    public void Enqueue(OrderedDictionary<string, string> fields)
    {
        _pending.Enqueue(fields);
        SendNext();
    }

    /// <summary>Sends the oldest update unless one is in flight, a failed one waits for its retry, or sending must wait.</summary>
    public void SendNext()
    {
        if (InFlight is not null || _retry is not null || _pending.Count == 0 || !canSend())
        {
            return;
        }
        InFlight = host.StartRoutine(requests.Post(BackendPages.EventsUpdate, _pending.Peek(), null, null, OnEnd));
    }

    /// <summary>Sends a failed update again now instead of after its delay (the server has answered again).</summary>
    public void Resume()
    {
        if (_retry is not null)
        {
            host.StopRoutine(_retry);
            _retry = null;
        }
        SendNext();
    }

    private void OnEnd(CompletionStatus status, string statusElement)
    {
        InFlight = null;
        if (status == CompletionStatus.Done || (status == CompletionStatus.QueryError && !IsTransientRefusal(statusElement)))
        {
            var update = _pending.Dequeue();
            if (status != CompletionStatus.Done)
            {
                Logs.Warn(DebugMessage.dbError + $"{BackendPages.EventsUpdate} refused an update ({statusElement}); it is dropped: {string.Join(", ", update.Keys.Skip(1))}");
            }
            SendNext();
            return;
        }
        _retry = host.StartRoutine(CoRetry());
    }

    private static bool IsTransientRefusal(string statusElement) =>
        ResponseFraming.StatusCode(statusElement) is ResponseStatus.TooManyRequests or ResponseStatus.ServerError or ResponseStatus.Unauthorized;

    private IEnumerator CoRetry()
    {
        yield return Wait.RealSeconds(retryDelay());
        _retry = null;
        SendNext();
    }
}
