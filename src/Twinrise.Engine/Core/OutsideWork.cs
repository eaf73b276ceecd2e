namespace Twinrise.Engine.Core;

/// <summary>
/// What a world's frames are waiting for from other threads: an answer from a server, a template read from disk.
/// The window never waits for it (its frames follow the clock). A driver that steps frames as fast as it can
/// waits for it instead, so a result arrives after the same number of frames however busy the machine is.
/// </summary>
public sealed class OutsideWork
{
    private readonly object _gate = new();
    private int _running;
    private long _ended;

    /// <summary>Pieces of work begun and not yet ended.</summary>
    public int Running
    {
        get
        {
            lock (_gate) return _running;
        }
    }

    /// <summary>Marks a piece of work begun; ending its ticket (once, from any thread) marks it done.</summary>
    public OutsideWorkTicket Begin()
    {
        lock (_gate) _running++;
        return new OutsideWorkTicket(this);
    }

    /// <summary>Counts <paramref name="task"/> as running until it ends.</summary>
    public void Track(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted) return;
        var ticket = Begin();
        task.ContinueWith(_ => ticket.End(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Blocks until a piece of the running work ends or the timeout passes. True when one ended or none was
    /// running; false on the timeout.
    /// </summary>
    public bool WaitForAnyEnd(TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        lock (_gate)
        {
            var seen = _ended;
            while (_running > 0 && _ended == seen)
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _ended != seen;
            }
            return true;
        }
    }

    internal void EndOne()
    {
        lock (_gate)
        {
            _running--;
            _ended++;
            Monitor.PulseAll(_gate);
        }
    }
}

/// <summary>One piece of <see cref="OutsideWork"/>; ending it twice counts once.</summary>
public sealed class OutsideWorkTicket
{
    private OutsideWork? _owner;

    internal OutsideWorkTicket(OutsideWork owner) => _owner = owner;

    public void End() => Interlocked.Exchange(ref _owner, null)?.EndOne();
}
