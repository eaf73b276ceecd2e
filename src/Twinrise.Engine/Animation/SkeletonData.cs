using System.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Animation;

/// <summary>A named part of a skeleton in its rest pose; parts are listed parents first and drawn in list order.</summary>
public sealed record SkeletonPart
{
    public required string Name { get; init; }
    public string? Parent { get; init; }
    public Vector2 Position { get; init; }
    public float Rotation { get; init; }
    public Vector2 Scale { get; init; } = Vector2.One;
    public Color Color { get; init; } = Color.White;

    /// <summary>The sprite the part shows when the skin gives none; null shows nothing.</summary>
    public string? Sprite { get; init; }
}

/// <summary>A named set of sprites for some of the parts; parts it does not name keep their own sprite.</summary>
public sealed record SkeletonSkin(string Name, IReadOnlyDictionary<string, string> Sprites);

/// <summary>
/// A skeletal figure as data: parts (child objects with a sprite each), skins, and animations that key the parts'
/// transforms, colours and sprites (clips whose track paths are part names).
/// </summary>
public sealed class SkeletonData
{
    public const string DefaultSkinName = "default";

    private readonly Dictionary<string, int> _partIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonSkin> _skins = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> _animations = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, int[]> _trackMaps = [];

    public SkeletonData(string name, IReadOnlyList<SkeletonPart> parts, IReadOnlyList<SkeletonSkin> skins, IReadOnlyList<AnimationClip> animations, float defaultMix = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Parts = parts;
        DefaultMix = defaultMix;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.Parent is { } parent && !_partIndex.ContainsKey(parent))
                throw new AnimationDataException($"skeleton '{name}', part '{part.Name}': parent '{parent}' must be listed before it.");
            if (!_partIndex.TryAdd(part.Name, i)) throw new AnimationDataException($"skeleton '{name}': part '{part.Name}' is defined twice.");
        }
        foreach (var skin in skins)
        {
            foreach (var partName in skin.Sprites.Keys)
                if (!_partIndex.ContainsKey(partName)) throw new AnimationDataException($"skeleton '{name}', skin '{skin.Name}': there is no part '{partName}'.");
            if (!_skins.TryAdd(skin.Name, skin)) throw new AnimationDataException($"skeleton '{name}': skin '{skin.Name}' is defined twice.");
        }
        foreach (var animation in animations)
        {
            if (!_animations.TryAdd(animation.Name, animation)) throw new AnimationDataException($"skeleton '{name}': animation '{animation.Name}' is defined twice.");
            _trackMaps.Add(animation, MapTracks(animation));
        }
    }

    public string Name { get; }
    public IReadOnlyList<SkeletonPart> Parts { get; }
    public IEnumerable<SkeletonSkin> Skins => _skins.Values;
    public IEnumerable<AnimationClip> Animations => _animations.Values;

    /// <summary>Seconds over which a new animation on a track blends in from the one it replaces, unless the entry says otherwise.</summary>
    public float DefaultMix { get; }

    public int PartIndex(string part) => _partIndex.TryGetValue(part, out var index) ? index : -1;

    public AnimationClip? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    public SkeletonSkin? FindSkin(string name) => _skins.GetValueOrDefault(name);

    /// <summary>For each part and property, the index of the animation's track that keys it, or -1.</summary>
    internal int[] TrackMap(AnimationClip animation) => _trackMaps[animation];

    internal const int PropertyCount = 7;

    private int[] MapTracks(AnimationClip animation)
    {
        var map = new int[Parts.Count * PropertyCount];
        Array.Fill(map, -1);
        for (var t = 0; t < animation.Tracks.Count; t++)
        {
            var track = animation.Tracks[t];
            var part = PartIndex(track.Path);
            if (part < 0) throw new AnimationDataException($"skeleton '{Name}', animation '{animation.Name}': there is no part '{track.Path}'.");
            var slot = part * PropertyCount + (int)track.Property;
            if (map[slot] >= 0) throw new AnimationDataException($"skeleton '{Name}', animation '{animation.Name}': part '{track.Path}' has two {track.Property} tracks.");
            map[slot] = t;
        }
        return map;
    }
}
