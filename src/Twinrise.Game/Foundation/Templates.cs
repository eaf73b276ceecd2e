using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Foundation;

/// <summary>
/// Instantiates authored templates through the world's asset loader (registered by the host, the simulation
/// or a test), or through a registered <see cref="ITemplateSpawner"/> that knows the path. A reference to
/// content that does not exist yet fails loudly with its path.
/// </summary>
public static class Templates
{
    public static AssetLoader LoaderOf(World world) =>
        world.Services.TryGet<AssetLoader>() ?? throw new InvalidOperationException("No asset loader is registered in this world.");

    public static GameObject Spawn(World world, AssetReference template, Transform? parent = null)
    {
        if (!template.IsSet) throw new ArgumentException("The template reference is empty.", nameof(template));
        if (world.Services.TryGet<ITemplateSpawner>() is { } spawner && spawner.Has(template.Path)) return spawner.Instantiate(template.Path, parent);
        return LoaderOf(world).LoadTemplate(template.Path).Instantiate(world, parent);
    }

    /// <summary>Instantiates at a world position and rotation (degrees), as effects are placed.</summary>
    public static GameObject SpawnAt(World world, AssetReference template, Vector3 position, float rotation, Transform? parent = null)
    {
        var instance = Spawn(world, template, parent);
        instance.Transform.Position = position;
        instance.Transform.Rotation = rotation;
        return instance;
    }
}
