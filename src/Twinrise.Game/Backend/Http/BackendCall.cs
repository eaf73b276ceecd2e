using Twinrise.Engine.Routines;

namespace Twinrise.Game.Backend.Http;

/// <summary>
/// One request in flight. The HTTP work runs on the thread pool; the outcome is handed over on the main
/// thread, so a routine can simply wait for <see cref="Finished"/>. Disposing a call that has not
/// finished cancels it: a request is released on every path, also when its routine is stopped.
/// </summary>
public sealed class BackendCall : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private bool _released;

    internal BackendCall(string page)
    {
        Page = page;
        Finished = new WaitUntil(() => IsFinished);
    }

    /// <summary>The page name the call was sent to.</summary>
    public string Page { get; }

    /// <summary>Set on the main thread when the answer (or the failure) has arrived.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The request failed at network or HTTP level; <see cref="Text"/> then says why.</summary>
    public bool IsFailure { get; private set; }

    /// <summary>The body of the answer, or the failure text.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>A wait that a routine yields until the call has finished.</summary>
    public WaitUntil Finished { get; }

    internal CancellationToken Token => _cancel.Token;

    /// <summary>Runs on the main thread (through the dispatcher).</summary>
    internal void Finish(bool failure, string text)
    {
        if (_released)
        {
            return;
        }
        IsFailure = failure;
        Text = text;
        IsFinished = true;
    }

    public void Dispose()
    {
        if (_released)
        {
            return;
        }
        _released = true;
        if (!IsFinished)
        {
            // The token source holds no timer, so it needs no disposal; the worker may still read it.
            _cancel.Cancel();
        }
    }
}
