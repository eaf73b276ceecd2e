using System.Collections;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Platform;
using Twinrise.Game.Backend.Http;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend.Requests;

/// <summary>
/// Runs one request as a routine: posts the form with the account's secret, checks the server's status, hands
/// the rows of the answer to a row handler and reports a <see cref="CompletionStatus"/> with the status element.
/// It also counts the requests in flight, which tools that exit after a match wait for.
/// </summary>
public sealed class RequestRunner(Func<BackendHttp> http, Func<string?> accountSecret, Func<IAnalytics?> analytics)
{
    /// <summary>The analytics warning sent for an answer the server should never give.</summary>
    public const string PossibleCheatEvent = "possibleCheat";

    /// <summary>Requests sent and not yet finished (or stopped).</summary>
    public int InFlight { get; private set; }

    /// <summary>
    /// Posts <paramref name="variables"/> to <paramref name="pageName"/>. Without a <paramref name="splitter"/> the whole
    /// trimmed answer is the status; with one, the answer is a status element followed by rows. On status "0" every row
    /// goes to <paramref name="rowHandler"/> in order; a row it cannot read ends the request there without a status.
    /// </summary>
    public IEnumerator Post(string pageName, IEnumerable<KeyValuePair<string, string>> variables, char? splitter,
        Action<string>? rowHandler, Action<CompletionStatus, string>? onEnd)
    {
        using var call = http().Post(pageName, variables, accountSecret());
        using var inFlight = new InFlightMark(this);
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

    /// <summary>A request failed at network or HTTP level; <paramref name="error"/> ends with the page name.</summary>
    public void RequestError(string error) => DebugMessage.DBError(error);

    /// <summary>The server refused a request; <paramref name="error"/> is its answer followed by the page name.</summary>
    public void ResultError(string error)
    {
        DebugMessage.DBError(error);
        ReportPossibleCheat();
    }

    public void ReportPossibleCheat() => analytics()?.ErrorEvent(ErrorSeverity.Warning, PossibleCheatEvent);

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

    /// <summary>Counts a request from its POST until its routine ends, whichever way it ends.</summary>
    private readonly struct InFlightMark : IDisposable
    {
        private readonly RequestRunner _owner;

        public InFlightMark(RequestRunner owner)
        {
            _owner = owner;
            owner.InFlight++;
        }

        public void Dispose() => _owner.InFlight--;
    }
}
