using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Animation;

/// <summary>
/// Plays the animations of a skeleton on its object: one child object per part (nested as the parts are), each with a
/// sprite visual (a <see cref="SpriteRenderer"/> on the parts' sorting layer and order, unless
/// <see cref="PartVisualFactory"/> makes another, such as an interface image). Every frame after the per-frame hooks
/// the <see cref="State"/>'s tracks advance and the parts are posed: the rest pose with the skin's sprites, then each
/// track in order, blending an entry in from the one it replaced over its mix time. <see cref="Color"/> tints every part.
/// </summary>
public sealed class SkeletonAnimation : Component, IAnimated
{
    private SkeletonData? _data;
    private SkeletonAnimationState? _state;
    private Part[] _parts = [];
    private Sprite?[] _skinSprites = [];
    private readonly Dictionary<AnimationClip, Sprite?[][]> _keySprites = [];
    private AnimationSystem? _system;
    private bool _initialized;

    /// <summary>The skeleton to show. Changing it takes effect at the next <see cref="Initialize"/> (or the first frame).</summary>
    public SkeletonData? Data
    {
        get => _data;
        set
        {
            if (_data == value) return;
            _data = value;
            _initialized = false;
        }
    }

    private string? _pendingDataName;

    /// <summary>
    /// Sets <see cref="Data"/> by name from the world's <see cref="AnimationLibrary"/> service. A name set before the
    /// player is on an object (a template being read or built) is looked up when it wakes.
    /// </summary>
    public string? DataName
    {
        get => _data?.Name ?? _pendingDataName;
        set
        {
            if (!IsAttached)
            {
                _pendingDataName = value;
                return;
            }
            _pendingDataName = null;
            Data = value is null ? null : World.Services.Get<AnimationLibrary>().GetSkeleton(value);
        }
    }

    /// <summary>The skin applied when the skeleton is (re)initialised; null or "default" shows the parts' own sprites.</summary>
    public string? InitialSkin { get; set; }

    /// <summary>The animation started on track 0 when the skeleton is (re)initialised; null starts none.</summary>
    public string? StartingAnimation { get; set; }
    public bool StartingLoop { get; set; } = true;

    public string? Skin { get; private set; }

    public Color Color { get; set; } = Color.White;
    public SortingLayer SortingLayer { get; set; } = SortingLayer.Default;

    /// <summary>Order in layer of the first part; each following part draws one order higher.</summary>
    public int OrderInLayer { get; set; }

    public bool UsesUnscaledTime { get; set; }

    /// <summary>Makes the visual of a part object; null adds a <see cref="SpriteRenderer"/>.</summary>
    public Func<GameObject, ISpriteVisual>? PartVisualFactory { get; set; }

    /// <summary>The tracks. Using them first initialises the skeleton if that has not happened yet.</summary>
    public SkeletonAnimationState State
    {
        get
        {
            EnsureInitialized();
            return _state!;
        }
    }

    int ISlotted.Slot { get; set; } = -1;

    public Transform? FindPart(string name)
    {
        EnsureInitialized();
        var index = _data?.PartIndex(name) ?? -1;
        return index >= 0 ? _parts[index].Transform : null;
    }

    /// <summary>
    /// Builds the parts (again, when <paramref name="overwrite"/> is set or the data changed), applies
    /// <see cref="InitialSkin"/>, clears every track and starts <see cref="StartingAnimation"/> on track 0.
    /// </summary>
    public void Initialize(bool overwrite = true)
    {
        if (_initialized && !overwrite) return;
        if (_data is null) throw new InvalidOperationException($"Skeletal player on '{Name}' has no skeleton data.");
        _state?.ClearTracks();
        if (_parts.Length != _data.Parts.Count || _parts.Length == 0 || _parts[0].Data != _data.Parts[0]) BuildParts();
        _state ??= new SkeletonAnimationState(FindAnimation, () => _data?.DefaultMix ?? 0f) { Changed = Pose };
        _initialized = true;
        SetSkin(InitialSkin);
        if (StartingAnimation is { Length: > 0 } start) _state.SetAnimation(0, start, StartingLoop);
        Pose();
    }

    /// <summary>Re-initialises from the starting animation, as a fresh skeleton.</summary>
    public void Restart() => Initialize(overwrite: true);

    /// <summary>Shows the sprites of a skin; parts it does not name keep their own. Null or "default" is the rest look.</summary>
    public void SetSkin(string? skinName)
    {
        EnsureInitialized();
        SkeletonSkin? skin = null;
        if (skinName is not null && skinName != SkeletonData.DefaultSkinName)
            skin = _data!.FindSkin(skinName) ?? throw new ArgumentException($"Skeleton '{_data.Name}' has no skin '{skinName}'.", nameof(skinName));
        Skin = skinName;
        for (var i = 0; i < _parts.Length; i++)
        {
            var part = _parts[i].Data;
            var name = skin is not null && skin.Sprites.TryGetValue(part.Name, out var skinned) ? skinned : part.Sprite;
            _skinSprites[i] = name is null ? null : FindSprite(name);
        }
        Pose();
    }

    /// <summary>Advances the tracks and poses the parts; the frame system calls this once per frame.</summary>
    public void Advance(float deltaTime)
    {
        if (_data is null) return;
        EnsureInitialized();
        _state!.Update(deltaTime);
        Pose();
    }

    protected internal override void Awake()
    {
        if (_pendingDataName is not null) DataName = _pendingDataName;
        if (_data is not null) EnsureInitialized();
    }

    protected internal override void OnEnable() => (_system ??= AnimationSystem.Of(World)).Add(this);
    protected internal override void OnDisable() => _system?.Remove(this);

    public override string ToString() => $"SkeletonAnimation({(GameObject is { } o ? o.Name : "?")}, {_data?.Name ?? "no skeleton"})";

    private void EnsureInitialized()
    {
        if (!_initialized) Initialize(overwrite: false);
    }

    private AnimationClip FindAnimation(string name) =>
        _data?.FindAnimation(name) ?? throw new ArgumentException($"Skeleton '{_data?.Name}' has no animation '{name}'.", nameof(name));

    private Sprite? FindSprite(string name)
    {
        var library = World.Services.TryGet<SpriteLibrary>();
        if (library is not null && library.TryGet(name, out var sprite)) return sprite;
        Diagnostics.Logs.Warn($"{this}: sprite '{name}' is not in the sprite library; the part shows nothing.");
        return null;
    }

    private void BuildParts()
    {
        foreach (var old in _parts)
            if (old.Transform.Parent?.GameObject == GameObject) World.Destroy(old.Transform.GameObject);
        var data = _data!;
        _parts = new Part[data.Parts.Count];
        _skinSprites = new Sprite?[data.Parts.Count];
        _keySprites.Clear();
        for (var i = 0; i < _parts.Length; i++)
        {
            var part = data.Parts[i];
            var parent = part.Parent is null ? Transform : _parts[data.PartIndex(part.Parent)].Transform;
            var obj = World.CreateObject(part.Name, parent);
            var visual = PartVisualFactory?.Invoke(obj) ?? obj.AddComponent<SpriteRenderer>();
            _parts[i] = new Part(part, obj.Transform, visual);
        }
    }

    // ----- posing -----

    private void Pose()
    {
        if (_data is null || _state is null) return;
        for (var i = 0; i < _parts.Length; i++) _parts[i].Reset(_skinSprites[i]);
        for (var t = 0; t < _state.TrackSlots; t++)
        {
            var entry = _state.CurrentAt(t);
            if (entry is null || entry.Delay > 0f) continue;
            if (entry.MixingFrom is { } from && entry.MixDuration > 0f)
            {
                var alpha = Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f);
                ApplyEntry(from, 1f - alpha, exceptKeyedBy: entry);
                ApplyEntry(entry, alpha, blendFrom: from);
            }
            else
            {
                ApplyEntry(entry, 1f);
            }
        }
        for (var i = 0; i < _parts.Length; i++) _parts[i].Write(Color, SortingLayer, OrderInLayer + i);
    }

    /// <summary>
    /// Lays an entry's keys over the pose with a weight. With <paramref name="blendFrom"/>, a property that entry also
    /// keys blends from its value instead of the pose below. With <paramref name="exceptKeyedBy"/>, properties that
    /// entry keys are left to it.
    /// </summary>
    private void ApplyEntry(TrackEntry entry, float weight, TrackEntry? blendFrom = null, TrackEntry? exceptKeyedBy = null)
    {
        if (entry.Animation is not { } clip || weight <= 0f) return;
        var map = _data!.TrackMap(clip);
        var time = entry.AnimationTime;
        var fromClip = blendFrom?.Animation;
        var fromMap = fromClip is null ? null : _data.TrackMap(fromClip);
        var exceptMap = exceptKeyedBy?.Animation is { } except ? _data.TrackMap(except) : null;
        for (var slot = 0; slot < map.Length; slot++)
        {
            var trackIndex = map[slot];
            if (trackIndex < 0) continue;
            if (exceptMap is not null && exceptMap[slot] >= 0) continue;
            var track = clip.Tracks[trackIndex];
            ref var part = ref _parts[slot / SkeletonData.PropertyCount];
            if (track.Property is AnimatedProperty.Sprite)
            {
                var sprite = KeySprites(clip, trackIndex)[track.KeyIndexAt(time)];
                if (sprite is not null) part.Sprite = sprite;
                continue;
            }
            var value = track.Sample(time);
            var below = fromMap is not null && fromMap[slot] >= 0 ? fromClip!.Tracks[fromMap[slot]].Sample(blendFrom!.AnimationTime) : part.Get(track.Property);
            part.Set(track.Property, track.Property == AnimatedProperty.Active ? value : Vector4.Lerp(below, value, weight));
        }
    }

    private Sprite?[] KeySprites(AnimationClip clip, int trackIndex)
    {
        if (!_keySprites.TryGetValue(clip, out var perTrack))
        {
            perTrack = new Sprite?[clip.Tracks.Count][];
            _keySprites.Add(clip, perTrack);
        }
        return perTrack[trackIndex] ??= AnimatedValues.ResolveSprites(World, clip.Tracks[trackIndex], ToString());
    }

    /// <summary>A part object and its pose for this frame.</summary>
    private struct Part(SkeletonPart data, Transform transform, ISpriteVisual visual)
    {
        public readonly SkeletonPart Data = data;
        public readonly Transform Transform = transform;
        public readonly ISpriteVisual Visual = visual;
        public Vector2 Position;
        public float Rotation;
        public Vector2 Scale;
        public Color Color;
        public Sprite? Sprite;
        public bool Active;

        public void Reset(Sprite? skinSprite)
        {
            Position = Data.Position;
            Rotation = Data.Rotation;
            Scale = Data.Scale;
            Color = Data.Color;
            Sprite = skinSprite;
            Active = true;
        }

        public readonly Vector4 Get(AnimatedProperty property) => property switch
        {
            AnimatedProperty.Position => new Vector4(Position, 0f, 0f),
            AnimatedProperty.Scale => new Vector4(Scale, 0f, 0f),
            AnimatedProperty.Rotation => new Vector4(Rotation, 0f, 0f, 0f),
            AnimatedProperty.Color => new Vector4(Color.R, Color.G, Color.B, Color.A),
            AnimatedProperty.Alpha => new Vector4(Color.A, 0f, 0f, 0f),
            AnimatedProperty.Active => new Vector4(Active ? 1f : 0f, 0f, 0f, 0f),
            _ => Vector4.Zero,
        };

        public void Set(AnimatedProperty property, Vector4 value)
        {
            switch (property)
            {
                case AnimatedProperty.Position: Position = new Vector2(value.X, value.Y); break;
                case AnimatedProperty.Scale: Scale = new Vector2(value.X, value.Y); break;
                case AnimatedProperty.Rotation: Rotation = value.X; break;
                case AnimatedProperty.Color: Color = new Color(value.X, value.Y, value.Z, value.W); break;
                case AnimatedProperty.Alpha: Color = Color.WithAlpha(value.X); break;
                case AnimatedProperty.Active: Active = value.X > 0.5f; break;
            }
        }

        public readonly void Write(Color tint, SortingLayer layer, int order)
        {
            if (Transform.GameObject.IsDestroyed) return;
            AnimatedValues.Write(Transform, null, AnimatedProperty.Position, new Vector4(Position, 0f, 0f));
            AnimatedValues.Write(Transform, null, AnimatedProperty.Scale, new Vector4(Scale, 0f, 0f));
            AnimatedValues.Write(Transform, null, AnimatedProperty.Rotation, new Vector4(Rotation, 0f, 0f, 0f));
            Visual.Color = Color * tint;
            Visual.Sprite = Sprite;
            if (Visual is Renderer renderer)
            {
                renderer.SortingLayer = layer;
                renderer.OrderInLayer = order;
            }
            Transform.GameObject.SetActive(Active);
        }
    }
}
