using System.Runtime.CompilerServices;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Rendering;

namespace Twinrise.Game.Match;

/// <summary>
/// The animation and sprite libraries of a content folder. Reading them is most of what registering content costs,
/// so the window starts it on a worker thread while it opens (<see cref="StartReading"/>), and the first world
/// that registers content takes that result; the worlds after it get copies of what was read, not a new read.
/// </summary>
public sealed class ContentLibraries(AnimationLibrary animations, SpriteLibrary sprites)
{
    private static readonly ConditionalWeakTable<AssetLoader, Task<ContentLibraries>> Started = [];

    public AnimationLibrary Animations { get; } = animations;
    public SpriteLibrary Sprites { get; } = sprites;

    /// <summary>Reads the libraries of the loader's folder now (its Animations folder and the sprite files under Sprites).</summary>
    public static ContentLibraries Read(AssetLoader assets)
    {
        var folder = Path.Combine(assets.Root, "Animations");
        var animations = Directory.Exists(folder) ? AnimationLibrary.LoadFolder(folder) : new AnimationLibrary();
        var sprites = new SpriteLibrary();
        var spriteFolder = Path.Combine(assets.Root, "Sprites");
        if (Directory.Exists(spriteFolder))
        {
            foreach (var file in Directory.EnumerateFiles(spriteFolder, "*.json").Order(StringComparer.Ordinal)) sprites.AddFile(file);
        }
        return new ContentLibraries(animations, sprites);
    }

    /// <summary>Starts reading the loader's libraries on a worker thread, for the next world that registers its content.</summary>
    public static void StartReading(AssetLoader assets)
    {
        lock (Started) Started.TryAdd(assets, Task.Run(() => Read(assets)));
    }

    /// <summary>
    /// The libraries for one more world of this loader: read once (started earlier, waited for here; a failed read
    /// throws here, as a direct read would), then shared by every world that follows (a batch of matches, a server
    /// playing replays): each world gets its own libraries holding the same (unchanging) clips, skeletons and
    /// sprites, since a world may add to its own (backgrounds add sprites).
    /// </summary>
    public static ContentLibraries Take(AssetLoader assets)
    {
        ContentLibraries? parsed = null;
        lock (Started)
        {
            if (Parsed.TryGetValue(assets, out var known)) return known.ForWorld();
            if (Started.TryGetValue(assets, out var reading))
            {
                Started.Remove(assets);
                parsed = reading.GetAwaiter().GetResult();
            }
        }
        parsed ??= Read(assets);
        lock (Started) Parsed.AddOrUpdate(assets, parsed);
        return parsed.ForWorld();
    }

    private static readonly ConditionalWeakTable<AssetLoader, ContentLibraries> Parsed = [];

    private ContentLibraries ForWorld() => new(Animations.Copy(), Sprites.Copy());
}
