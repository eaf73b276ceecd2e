using System.Collections.Concurrent;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Backend.Http;

/// <summary>
/// Hands work finished on other threads (HTTP answers) back to the game. Anything posted runs on the
/// main thread at the start of the next frame, before the components' per-frame hooks, so game objects
/// are only ever touched between frames. An empty queue costs a single check per frame.
/// </summary>
[RunsAfter(typeof(Engine.Scenes.SceneManager))]
public sealed class MainThreadDispatcher : IFrameSystem
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly ManualResetEventSlim _posted = new(false);

    private MainThreadDispatcher(OutsideWork outsideWork) => OutsideWork = outsideWork;

    /// <summary>The world's count of work on other threads that will post here (drivers that step freely wait for it).</summary>
    public OutsideWork OutsideWork { get; }

    /// <summary>The world's dispatcher, created and put to work at the start of its frames on first use.</summary>
    public static MainThreadDispatcher For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<MainThreadDispatcher>() is { } existing)
        {
            return existing;
        }
        var dispatcher = new MainThreadDispatcher(world.OutsideWork);
        world.Services.Register(dispatcher);
        world.AddSystem(FrameStage.BeginFrame, dispatcher);
        return dispatcher;
    }

    /// <summary>Work waiting for the next frame.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Queues work for the main thread; safe to call from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
        _posted.Set();
    }

    /// <summary>
    /// Blocks the calling thread until work is queued or the timeout passes. Drivers that step a world
    /// as fast as they can (tests, the simulation) call it when they have nothing else to do.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_queue.IsEmpty)
        {
            return true;
        }
        _posted.Reset();
        return !_queue.IsEmpty || _posted.Wait(timeout);
    }

    public void Tick(World world, FrameStage stage)
    {
        if (_queue.IsEmpty)
        {
            return;
        }
        // Only what was queued before this frame: work that posts more work waits for the next frame.
        for (var count = _queue.Count; count > 0 && _queue.TryDequeue(out var work); count--)
        {
            try
            {
                work();
            }
            catch (Exception exception)
            {
                world.ReportException(exception, null, nameof(MainThreadDispatcher));
            }
        }
    }
}
