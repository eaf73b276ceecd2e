using System.Collections;
using Twinrise.Game.Backend.Requests;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    /// <summary>The analytics warning sent for an answer the server should never give.</summary>
    public const string PossibleCheatEvent = RequestRunner.PossibleCheatEvent;

    /// <summary>
    /// Posts <paramref name="variables"/> to a page that answers with a status only. The whole trimmed
    /// answer is the status: "0" (or "0:" and any text) is <see cref="CompletionStatus.Done"/>.
    /// </summary>
    public IEnumerator CoPostRequest(string pageName, IEnumerable<KeyValuePair<string, string>> variables,
        Action<CompletionStatus>? onCompletion) =>
        Runner.Post(pageName, variables, null, null, onCompletion is null ? null : (status, _) => onCompletion(status));

    /// <summary>
    /// Posts <paramref name="variables"/> to a page that answers with a status element followed by rows,
    /// all separated by <paramref name="splitter"/>. On status "0" every row is handed to
    /// <paramref name="manipulationFunc"/> in order, then <see cref="CompletionStatus.Done"/> is reported.
    /// A row the handler cannot read ends the request there: later rows are skipped and no status is reported.
    /// </summary>
    public IEnumerator CoPostRequestManipulationData(string pageName, IEnumerable<KeyValuePair<string, string>> variables,
        char splitter, Action<string>? manipulationFunc, Action<CompletionStatus>? onCompletition) =>
        Runner.Post(pageName, variables, splitter, manipulationFunc, onCompletition is null ? null : (status, _) => onCompletition(status));

    /// <summary>A request failed at network or HTTP level; <paramref name="error"/> ends with the page name.</summary>
    public void RequestError(string error) => Runner.RequestError(error);

    /// <summary>The server refused a request; <paramref name="error"/> is its answer followed by the page name.</summary>
    public void ResultError(string error) => Runner.ResultError(error);

    /// <summary>Requests sent and not yet finished (or stopped).</summary>
    public int RequestsInFlight => Runner.InFlight;

    /// <summary>
    /// Nothing left to deliver: no request in flight and no event update waiting. Tools that exit after a
    /// match (the simulation) wait for it.
    /// </summary>
    public bool IsIdle => Runner.InFlight == 0 && EventQueue.Pending.Count == 0;
}
