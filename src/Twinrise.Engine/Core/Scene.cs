namespace Twinrise.Engine.Core;

/// <summary>
/// A set of root objects that are loaded and unloaded together. While a scene is still loading it is
/// dormant: its objects exist but are not active, so no hook runs until the whole scene is built.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public World World { get; }
    public string Name { get; }

    /// <summary>Position in the scene registry, or -1 for a scene created at run time.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>Whether the scene's objects can be active (loaded and not being unloaded).</summary>
    public bool IsRunning { get; private set; }

    public int RootCount => _roots.Count;
    public IReadOnlyList<GameObject> Roots => _roots;

    public GameObject CreateObject(string name, bool active = true) => new(World, this, name, parent: null, active);

    public List<GameObject> GetRootGameObjects(List<GameObject>? results = null)
    {
        results ??= [];
        results.AddRange(_roots);
        return results;
    }

    internal void AddRoot(GameObject root)
    {
        if (!_roots.Contains(root)) _roots.Add(root);
    }

    internal void RemoveRoot(GameObject root) => _roots.Remove(root);

    internal int RootIndex(GameObject root) => _roots.IndexOf(root);

    internal void MoveRoot(GameObject root, int index)
    {
        _roots.Remove(root);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), root);
    }

    /// <summary>Starts or stops the scene; its roots' hooks run within one deferred batch.</summary>
    internal void SetRunningInternal(bool running)
    {
        if (IsRunning == running) return;
        IsRunning = running;
        var snapshot = _roots.ToArray();
        if (running) World.RunDeferred(() => { foreach (var root in snapshot) root.RefreshActiveInHierarchy(); }, snapshot);
        else foreach (var root in snapshot) root.RefreshActiveInHierarchy();
    }

    public override string ToString() => $"Scene({Name})";
}
