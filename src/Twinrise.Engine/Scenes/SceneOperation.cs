using Twinrise.Engine.Core;

namespace Twinrise.Engine.Scenes;

/// <summary>An asynchronous scene load or unload, polled frame by frame.</summary>
public abstract class SceneOperation
{
    private Action<SceneOperation>? _completed;

    public Scene Scene { get; protected init; } = null!;
    public int Priority { get; set; }
    public bool IsDone { get; private set; }

    /// <summary>0 to 1; exactly 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>Called once when the operation completes (at once when it already has).</summary>
    public void OnCompleted(Action<SceneOperation> callback)
    {
        if (IsDone) callback(this);
        else _completed += callback;
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        _completed?.Invoke(this);
        _completed = null;
    }
}

public sealed class SceneLoadOperation : SceneOperation
{
    private readonly IEnumerator<float> _steps;

    internal SceneLoadOperation(Scene scene, IEnumerator<float> steps, LoadSceneMode mode, int priority)
    {
        Scene = scene;
        _steps = steps;
        Mode = mode;
        Priority = priority;
    }

    public LoadSceneMode Mode { get; }

    /// <summary>Runs one frame of building; true when the scene is completely built.</summary>
    internal bool AdvanceBuild()
    {
        if (_steps.MoveNext())
        {
            // Progress stays below 1 until activation, so "done" and "progress 1" always agree.
            Progress = Math.Clamp(_steps.Current, Progress, 0.9f);
            return false;
        }
        _steps.Dispose();
        return true;
    }
}

public sealed class SceneUnloadOperation : SceneOperation
{
    internal SceneUnloadOperation(Scene scene) => Scene = scene;
}
