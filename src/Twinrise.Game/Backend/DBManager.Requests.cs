using System.Collections;
using Twinrise.Engine.Diagnostics;
using Twinrise.Game.App;
using Twinrise.Shared.Protocol;
using Twinrise.Engine.Platform;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    /// <summary>The analytics warning sent for an answer the server should never give.</summary>
    public const string PossibleCheatEvent = "possibleCheat";

    /// <summary>
    /// Posts <paramref name="variables"/> to a page that answers with a status only. The whole trimmed
    /// answer is the status: "0" (or "0:" and any text) is <see cref="CompletionStatus.Done"/>.
    /// </summary>
    public IEnumerator CoPostRequest(string pageName, IEnumerable<KeyValuePair<string, string>> variables,
        Action<CompletionStatus>? onCompletion) =>
        CoPost(pageName, variables, null, null, onCompletion is null ? null : (status, _) => onCompletion(status));

    /// <summary>
    /// Posts <paramref name="variables"/> to a page that answers with a status element followed by rows,
    /// all separated by <paramref name="splitter"/>. On status "0" every row is handed to
    /// <paramref name="manipulationFunc"/> in order, then <see cref="CompletionStatus.Done"/> is reported.
    /// A row the handler cannot read ends the request there: later rows are skipped and no status is reported.
    /// </summary>
    public IEnumerator CoPostRequestManipulationData(string pageName, IEnumerable<KeyValuePair<string, string>> variables,
        char splitter, Action<string>? manipulationFunc, Action<CompletionStatus>? onCompletition) =>
        CoPost(pageName, variables, splitter, manipulationFunc, onCompletition is null ? null : (status, _) => onCompletition(status));

    /// <summary>A request failed at network or HTTP level; <paramref name="error"/> ends with the page name.</summary>
    public void RequestError(string error) => DebugMessage.DBError(error);

    /// <summary>The server refused a request; <paramref name="error"/> is its answer followed by the page name.</summary>
    public void ResultError(string error)
    {
        DebugMessage.DBError(error);
        Analytics?.ErrorEvent(ErrorSeverity.Warning, PossibleCheatEvent);
    }

    /// <summary>
    /// The request routine both operations share; <paramref name="onEnd"/> also gets the status element,
    /// so the event queue can tell a busy server from a refused update.
    /// </summary>
    private IEnumerator CoPost(string pageName, IEnumerable<KeyValuePair<string, string>> variables, char? splitter,
        Action<string>? rowHandler, Action<CompletionStatus, string>? onEnd)
    {
        using var call = Http.Post(pageName, variables, AccountSecret);
        using var inFlight = new InFlight(this);
        yield return call.Finished;
        if (call.IsFailure)
        {
            RequestError(call.Text + " " + pageName);
            onEnd?.Invoke(CompletionStatus.RequestError, string.Empty);
            yield break;
        }
        var text = call.Text.Trim();
        var elements = splitter is { } s ? text.Split(s) : null;
        var status = elements is null ? text : elements[0];
        if (ResponseFraming.StatusCode(status) != ResponseStatus.Ok)
        {
            ResultError(status + " " + pageName);
            onEnd?.Invoke(CompletionStatus.QueryError, status);
            yield break;
        }
        if (elements is not null && rowHandler is not null && !HandleRows(pageName, elements, rowHandler))
        {
            yield break;
        }
        onEnd?.Invoke(CompletionStatus.Done, status);
    }

    /// <summary>Requests sent and not yet finished (or stopped).</summary>
    public int RequestsInFlight { get; private set; }

    /// <summary>
    /// Nothing left to deliver: no request in flight and no event update waiting. Tools that exit after a
    /// match (the simulation) wait for it.
    /// </summary>
    public bool IsIdle => RequestsInFlight == 0 && eventsUpdateQueue.Count == 0;

    /// <summary>Counts a request from its POST until its routine ends, whichever way it ends.</summary>
    private readonly struct InFlight : IDisposable
    {
        private readonly DBManager _owner;

        public InFlight(DBManager owner)
        {
            _owner = owner;
            owner.RequestsInFlight++;
        }

        public void Dispose() => _owner.RequestsInFlight--;
    }

    private static bool HandleRows(string pageName, string[] elements, Action<string> rowHandler)
    {
        for (var i = 1; i < elements.Length; i++)
        {
            try
            {
                rowHandler(elements[i]);
            }
            catch (Exception exception)
            {
                Logs.Error(DebugMessage.dbError + $"{pageName}: row {i} of the answer could not be handled ({exception.GetType().Name}: {exception.Message}); the request ends there.");
                return false;
            }
        }
        return true;
    }
}
