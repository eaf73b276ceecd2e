using Twinrise.Engine.Assets.Binding;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Assets.Templates;

/// <summary>
/// An authored object tree with components, read from a JSON file under the assets folder. Instantiating it
/// creates the objects, binds every component's fields (references to objects of the tree, to data assets by
/// path) and only then runs their creation hooks, so every hook sees the whole tree.
/// </summary>
public sealed class Template
{
    internal Template(string path, AssetFile file, AssetLoader loader)
    {
        Path = path;
        File = file;
        Loader = loader;
    }

    /// <summary>The path under the assets folder, without ".json".</summary>
    public string Path { get; }

    /// <summary>The file name without extension.</summary>
    public string Name => System.IO.Path.GetFileName(Path);

    internal AssetFile File { get; }
    internal AssetLoader Loader { get; }
    internal TemplateNode Root { get; set; } = null!;

    /// <summary>Every object path of an instance, with the component types declared on it, for checking references.</summary>
    internal Dictionary<string, List<Type>> Objects { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether an instance carries a component of this type (or a derived one), nested templates included.</summary>
    public bool Declares(Type componentType)
    {
        foreach (var types in Objects.Values)
        {
            foreach (var type in types)
                if (componentType.IsAssignableFrom(type)) return true;
        }

        return false;
    }

    /// <summary>Creates an instance as a root object of <paramref name="scene"/> (default: the active scene) or under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(World world, Transform? parent = null, Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (parent is not null && !parent.GameObject.IsAlive()) throw new InvalidOperationException($"Cannot instantiate {Path} under a destroyed object.");
        return TemplateBuilder.Instantiate(this, world, parent, scene);
    }

    public override string ToString() => $"Template '{Path}'";
}
