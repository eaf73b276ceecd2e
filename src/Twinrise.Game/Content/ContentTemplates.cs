using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.App;

namespace Twinrise.Game.Content;

/// <summary>Creates instances of authored templates (chunks, effects, carriers) by their path under the assets folder.</summary>
public interface ITemplateSpawner
{
    /// <summary>True when a template exists at <paramref name="path"/>.</summary>
    bool Has(string path);

    /// <summary>An instance of the template under <paramref name="parent"/> (a scene root when none).</summary>
    GameObject Instantiate(string path, Transform? parent);
}

/// <summary>
/// Course content reaches templates through the world's <see cref="ITemplateSpawner"/> service. A missing
/// service or template is a content fault: it is logged for the designers and nothing is created.
/// </summary>
public static class ContentTemplates
{
    public static GameObject? Instantiate(World world, AssetReference template, Transform? parent = null) =>
        template.IsSet ? Instantiate(world, template.Path, parent) : null;

    public static GameObject? Instantiate(World world, string? path, Transform? parent = null)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var spawner = world.Services.TryGet<ITemplateSpawner>();
        if (spawner is null)
        {
            DebugMessage.DevError($"No template spawner is registered; '{path}' was not created.");
            return null;
        }
        if (!spawner.Has(path))
        {
            DebugMessage.DesignError($"There is no template '{path}'.");
            return null;
        }
        return spawner.Instantiate(path, parent);
    }

    /// <summary>An instance placed at a world position and rotation (an effect where something happened).</summary>
    public static GameObject? InstantiateAt(World world, string? path, Vector3 position, float rotation, Transform? parent = null)
    {
        var instance = Instantiate(world, path, parent);
        if (instance is not null) instance.Transform.SetPositionAndRotation(position, rotation);
        return instance;
    }

    public static GameObject? InstantiateAt(World world, AssetReference template, Vector3 position, float rotation, Transform? parent = null) =>
        template.IsSet ? InstantiateAt(world, template.Path, position, rotation, parent) : null;
}

/// <summary>Templates built in code, by path: level tests and code-made courses register their builders here.</summary>
public sealed class CodeTemplates : ITemplateSpawner
{
    private readonly Dictionary<string, Func<Transform?, GameObject>> _builders = new(StringComparer.Ordinal);

    public CodeTemplates Add(string path, Func<Transform?, GameObject> build)
    {
        _builders[path] = build;
        return this;
    }

    public bool Has(string path) => _builders.ContainsKey(path);

    public GameObject Instantiate(string path, Transform? parent) => _builders[path](parent);
}
