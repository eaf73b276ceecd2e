using Twinrise.Engine.Core;

namespace Twinrise.Engine.Scenes;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// Builds a registered scene. Each step is one frame of loading work and reports the progress so far
/// (0 to 1); a builder that does all its work at once simply yields nothing.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>
/// The scene registry and the loaded scenes. Loads and unloads are asynchronous operations that advance
/// at the start of each frame; a loaded scene is activated in the frame its last step completes.
/// </summary>
public sealed class SceneManager : IFrameSystem
{
    private readonly World _world;
    private readonly List<(string Name, SceneBuilder Builder)> _registry = [];
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneOperation> _operations = [];
    private Scene _active;

    internal SceneManager(World world)
    {
        _world = world;
        _active = CreateRunningScene("Untitled", -1);
        PersistentScene = new Scene(world, "DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene => _active;

    /// <summary>Holds the objects that live across single loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Loaded scenes, the persistent one last.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            for (var i = 0; i < _loaded.Count; i++) yield return _loaded[i];
            if (PersistentScene.RootCount > 0) yield return PersistentScene;
        }
    }

    public int RegisteredCount => _registry.Count;

    /// <summary>Registers a scene; its build index is its position in the registry.</summary>
    public int Register(string name, SceneBuilder builder)
    {
        if (FindRegistered(name) >= 0) throw new InvalidOperationException($"A scene named '{name}' is already registered.");
        _registry.Add((name, builder));
        return _registry.Count - 1;
    }

    /// <summary>Registers a scene built in one go.</summary>
    public int Register(string name, Action<Scene> build) => Register(name, scene => BuildAtOnce(scene, build));

    public string NameOf(int buildIndex) => _registry[buildIndex].Name;

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    /// <summary>Creates an empty, running scene at run time.</summary>
    public Scene CreateScene(string name)
    {
        if (GetSceneByName(name) is not null) throw new InvalidOperationException($"A scene named '{name}' is already loaded.");
        return CreateRunningScene(name, -1);
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new InvalidOperationException($"{scene} is not loaded.");
        _active = scene;
    }

    /// <summary>Moves a root object (with its subtree) into another loaded scene.</summary>
    public void MoveGameObjectToScene(GameObject gameObject, Scene scene)
    {
        if (gameObject.Transform.Parent is not null) throw new InvalidOperationException($"Only root objects can move between scenes; '{gameObject.Name}' has a parent.");
        gameObject.SetSceneOfRoot(scene);
        gameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Keeps a root object alive across single loads.</summary>
    public void DontDestroyOnLoad(GameObject gameObject)
    {
        var root = gameObject.Transform.Root.GameObject;
        if (root.Scene == PersistentScene) return;
        root.SetSceneOfRoot(PersistentScene);
        PersistentScene.SetRunningInternal(true);
    }

    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single, int priority = 0)
    {
        var index = FindRegistered(name);
        if (index < 0) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        return LoadSceneAsync(index, mode, priority);
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single, int priority = 0)
    {
        if (buildIndex < 0 || buildIndex >= _registry.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}; {_registry.Count} are registered.");
        var (name, builder) = _registry[buildIndex];
        var scene = new Scene(_world, name, buildIndex);
        var operation = new SceneLoadOperation(scene, builder(scene).GetEnumerator(), mode, priority);
        Enqueue(operation);
        return operation;
    }

    /// <summary>Loads a registered scene completely, now.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = LoadSceneAsync(name, mode);
        _operations.Remove(operation);
        while (!operation.IsDone) Advance(operation);
        return operation.Scene;
    }

    public SceneUnloadOperation UnloadSceneAsync(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new InvalidOperationException($"{scene} is not loaded.");
        var operation = new SceneUnloadOperation(scene);
        Enqueue(operation);
        return operation;
    }

    void IFrameSystem.Tick(World world, FrameStage stage)
    {
        if (_operations.Count == 0) return;
        // Higher priority first; operations started in this tick wait for the next frame.
        var pending = _operations.ToArray();
        foreach (var operation in pending)
        {
            Advance(operation);
            if (operation.IsDone) _operations.Remove(operation);
        }
    }

    private void Enqueue(SceneOperation operation)
    {
        var at = _operations.FindIndex(o => o.Priority < operation.Priority);
        if (at < 0) _operations.Add(operation);
        else _operations.Insert(at, operation);
    }

    private void Advance(SceneOperation operation)
    {
        switch (operation)
        {
            case SceneLoadOperation load:
                if (load.AdvanceBuild()) Activate(load);
                break;
            case SceneUnloadOperation unload:
                Unload(unload.Scene);
                unload.Complete();
                break;
        }
    }

    private void Activate(SceneLoadOperation load)
    {
        var scene = load.Scene;
        if (load.Mode == LoadSceneMode.Single)
            foreach (var old in _loaded.ToArray()) Unload(old);
        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (load.Mode == LoadSceneMode.Single || _active is null || !_active.IsLoaded) _active = scene;
        scene.SetRunningInternal(true);
        load.Complete();
    }

    private void Unload(Scene scene)
    {
        scene.SetRunningInternal(false);
        foreach (var root in scene.Roots.ToArray()) _world.Destroy(root);
        _world.FlushDestroysNow();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene) _active = _loaded.Count > 0 ? _loaded[^1] : CreateRunningScene("Untitled", -1);
    }

    private Scene CreateRunningScene(string name, int buildIndex)
    {
        var scene = new Scene(_world, name, buildIndex) { IsLoaded = true };
        _loaded.Add(scene);
        scene.SetRunningInternal(true);
        return scene;
    }

    private int FindRegistered(string name) => _registry.FindIndex(r => r.Name == name);

    private static IEnumerable<float> BuildAtOnce(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield break;
    }
}
