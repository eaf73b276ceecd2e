using System.Diagnostics.CodeAnalysis;

namespace Twinrise.Engine.Core;

/// <summary>
/// A named node of the scene tree that carries a transform and components. Create objects through
/// <see cref="Scene.CreateObject"/>, <see cref="World.CreateObject"/> or <see cref="CreateChild"/>;
/// destroy them with <see cref="World.Destroy(GameObject)"/>, which takes effect at the end of the frame.
/// </summary>
public sealed partial class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Scene _scene;

    internal GameObject(World world, Scene scene, string name, Transform? parent, bool activeSelf = true)
    {
        World = world;
        _scene = scene;
        Name = name;
        _activeSelf = activeSelf;
        Transform = new Transform(this);
        if (parent is null)
        {
            scene.AddRoot(this);
        }
        else { _scene = parent.GameObject.Scene; Transform.SetParent(parent, worldPositionStays: false); }
        RefreshActiveInHierarchy();
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Collision and rendering layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }
    public World World { get; }

    /// <summary>The scene the object's root lives in.</summary>
    public Scene Scene => Transform.Parent is null ? _scene : Transform.Root.GameObject._scene;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Set once the object has been destroyed at the end of a frame; a destroyed object counts as gone.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destruction has been asked for and happens at the end of this frame.</summary>
    public bool IsDestroying { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public GameObject CreateChild(string name, bool active = true) => new(World, Scene, name, Transform, active);

    public override string ToString() => $"GameObject({Name})";

    internal void OnParentChanged(bool wasRoot, Scene formerScene)
    {
        var isRoot = Transform.Parent is null;
        if (wasRoot && !isRoot)
        {
            _scene.RemoveRoot(this);
        }
        else if (!wasRoot && isRoot)
        {
            // An object that leaves its parent stays in the scene its former root belonged to.
            _scene = formerScene;
            _scene.AddRoot(this);
        }
    }

    internal void SetSceneOfRoot(Scene scene)
    {
        _scene.RemoveRoot(this);
        _scene = scene;
        scene.AddRoot(this);
    }

    internal int SceneRootIndex() => _scene.RootIndex(this);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroying = false;
    }

    internal List<Component> ComponentList => _components;

    internal bool ActiveInHierarchyField
    {
        get => _activeInHierarchy;
        set => _activeInHierarchy = value;
    }

    internal bool ActiveSelfField
    {
        get => _activeSelf;
        set => _activeSelf = value;
    }
}

/// <summary>
/// The single liveness test of the game: a reference counts as present only when it is not null and its
/// object has not been destroyed. Use it wherever a slot may hold an object from an unloaded scene.
/// </summary>
public static class Liveness
{
    public static bool IsAlive([NotNullWhen(true)] this GameObject? gameObject) => gameObject is not null && !gameObject.IsDestroyed;

    public static bool IsAlive([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;
}
