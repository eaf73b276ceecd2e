using System.Runtime.ExceptionServices;

namespace Twinrise.Engine.Assets;

public enum AssetHandleStatus { Loading, Succeeded, Failed, Released }

/// <summary>What a scene flow needs of any handle to track and release it.</summary>
public interface IAssetHandle
{
    bool IsDone { get; }
    bool IsValid { get; }
    float Progress { get; }
    AssetHandleStatus Status { get; }

    /// <summary>The part of the load that runs on another thread; once it ended, the handle completes within a frame.</summary>
    Task Reading { get; }

    void Release();
}

/// <summary>
/// An asynchronous load. Poll <see cref="IsDone"/> and <see cref="Progress"/> from the frame loop,
/// or await <see cref="Task"/>. <see cref="Release"/> ends the handle: its result can no longer be read.
/// </summary>
public sealed class AssetHandle<T> : IAssetHandle
{
    private readonly Task<T> _task;
    private float _progress;
    private volatile bool _released;

    internal AssetHandle(Func<Action<float>, T> load)
    {
        _task = System.Threading.Tasks.Task.Run(() => load(ReportProgress));
    }

    /// <summary>A load that already ran (or failed) on the caller's thread.</summary>
    internal AssetHandle(Task<T> done) => _task = done;

    public bool IsDone => _task.IsCompleted;

    /// <summary>False once released.</summary>
    public bool IsValid => !_released;

    /// <summary>From 0 to 1; 1 once done, whether it succeeded or failed.</summary>
    public float Progress => _task.IsCompleted ? 1f : Volatile.Read(ref _progress);

    public AssetHandleStatus Status =>
        _released ? AssetHandleStatus.Released
        : !_task.IsCompleted ? AssetHandleStatus.Loading
        : _task.IsCompletedSuccessfully ? AssetHandleStatus.Succeeded
        : AssetHandleStatus.Failed;

    /// <summary>Why the load failed, once it has; null otherwise.</summary>
    public Exception? Exception => _task.IsFaulted ? _task.Exception!.InnerException : null;

    /// <summary>The loaded value. Fails while loading, after a failed load (with its error) and after release.</summary>
    public T Result
    {
        get
        {
            if (_released) throw new InvalidOperationException("The handle was released.");
            if (!_task.IsCompleted) throw new InvalidOperationException("The load is still running: poll IsDone or call WaitForCompletion.");
            return Unwrap();
        }
    }

    /// <summary>The task of the load, for callers that await.</summary>
    public Task<T> Task => _task;

    Task IAssetHandle.Reading => _task;

    /// <summary>Blocks until the load ends and returns its value (or throws its error).</summary>
    public T WaitForCompletion()
    {
        if (_released) throw new InvalidOperationException("The handle was released.");
        ((IAsyncResult)_task).AsyncWaitHandle.WaitOne();
        return Unwrap();
    }

    public void Release() => _released = true;

    private T Unwrap()
    {
        if (_task.IsFaulted) ExceptionDispatchInfo.Capture(_task.Exception!.InnerException!).Throw();
        return _task.Result;
    }

    private void ReportProgress(float value)
    {
        // Progress only grows, even when a load finds further files to read on its way.
        float current;
        do
        {
            current = Volatile.Read(ref _progress);
            if (value <= current) return;
        } while (Interlocked.CompareExchange(ref _progress, value, current) != current);
    }
}
