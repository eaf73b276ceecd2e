using System.Runtime.ExceptionServices;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Assets.Templates;

/// <summary>
/// An asynchronous instantiation: the template is read on a worker thread, and the instance is created on
/// the main thread at the start of the first frame after that. Releasing the handle destroys the instance.
/// </summary>
public sealed class InstantiationHandle : IAssetHandle
{
    private readonly AssetHandle<Template> _load;
    private readonly World _world;
    private readonly Transform? _parent;
    private readonly Scene? _scene;
    private GameObject? _instance;
    private Exception? _error;
    private bool _released;

    internal InstantiationHandle(AssetHandle<Template> load, World world, Transform? parent, Scene? scene)
    {
        _load = load;
        _world = world;
        _parent = parent;
        _scene = scene;
        PendingInstantiations.For(world).Add(this);
        // The instance is due on the first frame after the read: a freely stepped world waits for the read.
        world.OutsideWork.Track(load.Task);
    }

    public bool IsDone => _instance is not null || _error is not null || (_released && _load.IsDone);

    public bool IsValid => !_released;

    /// <summary>Reading the template is most of the work; the instance completes it.</summary>
    public float Progress => IsDone ? 1f : _load.Progress * 0.9f;

    public AssetHandleStatus Status =>
        _released ? AssetHandleStatus.Released
        : _error is not null ? AssetHandleStatus.Failed
        : _instance is not null ? AssetHandleStatus.Succeeded
        : AssetHandleStatus.Loading;

    public Exception? Exception => _error;

    public Task Reading => _load.Task;

    /// <summary>The created object. Fails while loading, after a failure (with its error) and after release.</summary>
    public GameObject Result
    {
        get
        {
            if (_released) throw new InvalidOperationException("The handle was released.");
            if (_error is not null) ExceptionDispatchInfo.Capture(_error).Throw();
            return _instance ?? throw new InvalidOperationException("The instance is not created yet: poll IsDone.");
        }
    }

    /// <summary>Destroys the instance (when it exists) and ends the handle.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        if (_instance.IsAlive()) _world.Destroy(_instance);
    }

    /// <summary>Creates the instance once the template is read; true when the handle needs no more frames.</summary>
    internal bool TryComplete()
    {
        if (!_load.IsDone) return false;
        if (_released) return true;
        try
        {
            var template = _load.Result;
            if (_parent is not null && !_parent.GameObject.IsAlive()) throw new InvalidOperationException($"The parent of {template.Path} was destroyed before it could be created.");
            _instance = template.Instantiate(_world, _parent, _scene);
        }
        catch (Exception e)
        {
            _error = e;
        }
        return true;
    }
}

/// <summary>The world's list of instantiations waiting for their templates; advanced at the start of every frame.</summary>
[RunsAfter(typeof(Scenes.SceneManager))]
internal sealed class PendingInstantiations : IFrameSystem
{
    private readonly List<InstantiationHandle> _pending = [];

    public static PendingInstantiations For(World world)
    {
        var pending = world.Services.TryGet<PendingInstantiations>();
        if (pending is not null) return pending;
        pending = new PendingInstantiations();
        world.Services.Register(pending);
        world.AddSystem(FrameStage.BeginFrame, pending);
        return pending;
    }

    public void Add(InstantiationHandle handle) => _pending.Add(handle);

    public void Tick(World world, FrameStage stage)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            if (!_pending[i].TryComplete()) continue;
            _pending.RemoveAt(i--);
        }
    }
}
