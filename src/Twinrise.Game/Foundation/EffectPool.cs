using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Foundation;

/// <summary>
/// A part of a pooled effect that starts over when its instance is handed out again (the effect's own
/// <see cref="Component.Start"/> has already run by then).
/// </summary>
public interface IReusableEffect
{
    void Restart();
}

/// <summary>
/// Keeps the instances of short effects (a coin's burst, an obstacle's shards) once they are over and hands them out
/// again, so taking a coin builds no new objects in a match in play. An instance that ends with
/// <see cref="Release"/> goes back to the pool of its template, deactivated; one destroyed with its scene is dropped.
/// </summary>
public sealed class EffectPool
{
    private readonly World _world;
    private readonly Dictionary<string, Stack<PooledEffect>> _free = new(StringComparer.Ordinal);

    private EffectPool(World world) => _world = world;

    /// <summary>The world's pool, made on first use.</summary>
    public static EffectPool Of(World world)
    {
        if (world.Services.TryGet<EffectPool>() is { } pool) return pool;
        pool = new EffectPool(world);
        world.Services.Register(pool);
        return pool;
    }

    /// <summary>Places an instance of the template at a world position and rotation (degrees): a free one, else a new one.</summary>
    public static GameObject SpawnAt(World world, AssetReference template, Vector3 position, float rotation) =>
        Of(world).Spawn(template, position, rotation);

    /// <summary>Ends an effect: a pooled instance waits for its next use, any other object is destroyed.</summary>
    public static void Release(GameObject instance)
    {
        if (!instance.IsAlive() || instance.IsDestroying) return;
        if (instance.GetComponent<PooledEffect>() is not { } pooled)
        {
            instance.World.Destroy(instance);
            return;
        }
        Of(instance.World).Return(pooled);
    }

    public GameObject Spawn(AssetReference template, Vector3 position, float rotation)
    {
        if (!template.IsSet) throw new ArgumentException("The template reference is empty.", nameof(template));
        if (_free.TryGetValue(template.Path, out var free))
        {
            while (free.TryPop(out var pooled))
            {
                var instance = pooled.GameObject;
                if (!instance.IsAlive() || instance.IsDestroying) continue;
                pooled.IsFree = false;
                instance.Transform.Position = position;
                instance.Transform.Rotation = rotation;
                instance.SetActive(true);
                pooled.Restart();
                return instance;
            }
        }
        var created = Templates.SpawnAt(_world, template, position, rotation);
        created.AddComponent<PooledEffect>().Adopt(template.Path);
        return created;
    }

    private void Return(PooledEffect pooled)
    {
        if (pooled.IsFree) return;
        pooled.IsFree = true;
        pooled.GameObject.SetActive(false);
        if (!_free.TryGetValue(pooled.Template, out var free)) _free[pooled.Template] = free = new Stack<PooledEffect>();
        free.Push(pooled);
    }

    /// <summary>Marks an instance as the pool's and restarts its reusable parts when it is handed out again.</summary>
    public sealed class PooledEffect : Component
    {
        private IReusableEffect[] _parts = [];

        public string Template { get; private set; } = "";
        internal bool IsFree { get; set; }

        /// <summary>Takes the new instance in: its reusable parts are looked up once, when it is made.</summary>
        internal void Adopt(string template)
        {
            Template = template;
            _parts = [.. GameObject.GetComponentsInChildren<IReusableEffect>()];
        }

        internal void Restart()
        {
            foreach (var part in _parts) part.Restart();
        }
    }
}
