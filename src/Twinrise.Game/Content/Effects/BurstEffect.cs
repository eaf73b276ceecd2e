using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Content.Effects;

/// <summary>
/// A short burst of shards flying out from where something broke or was taken: they slow down, shrink and
/// fade, and the effect removes itself after <see cref="lifetime"/> seconds.
/// </summary>
public sealed class BurstEffect : Component
{
    [Authored] public string spriteName = "course/shard";
    [Authored] public int count = 8;

    /// <summary>World units per second at the start.</summary>
    [Authored] public float speed = 3f;
    [Authored] public float lifetime = 0.5f;
    [Authored] public float shardScale = 1f;
    [Authored] public Color color = Color.White;

    /// <summary>Degrees each shard turns per second.</summary>
    [Authored] public float spin = 360f;

    private readonly List<Transform> _shards = [];
    private readonly List<SpriteRenderer> _renderers = [];
    private readonly List<Vector2> _directions = [];
    private float _elapsed;

    protected override void Start()
    {
        // Headless runs have no sprites: the shards then only move.
        var sprites = World.Services.TryGet<SpriteLibrary>();
        Sprite? sprite = null;
        if (sprites is not null && sprites.TryGet(spriteName, out var found)) sprite = found;
        var offset = World.EffectsRandom.Range(0f, 360f);
        // Lower quality levels fly fewer shards, spread as evenly round the circle.
        var shards = count <= 0 ? 0 : Math.Max(1, (int)MathF.Round(count * RenderScene.Of(World).ParticleDensity));
        for (var i = 0; i < shards; i++)
        {
            var angle = (offset + 360f * i / shards) * MathF.PI / 180f;
            var shard = World.CreateObject("Shard" + i, Transform);
            shard.Transform.LocalScale = new Vector3(shardScale);
            _shards.Add(shard.Transform);
            _directions.Add(new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            if (sprite is null) continue;
            var renderer = shard.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Color = color;
            renderer.SortingLayer = SortingLayer.Foreground;
            _renderers.Add(renderer);
        }
    }

    protected override void Update()
    {
        var dt = World.Clock.DeltaTime;
        _elapsed += dt;
        var t = lifetime > 0f ? Math.Clamp(_elapsed / lifetime, 0f, 1f) : 1f;
        var travel = speed * (1f - t) * dt;
        for (var i = 0; i < _shards.Count; i++)
        {
            var shard = _shards[i];
            shard.LocalPosition += new Vector3(_directions[i] * travel, 0f);
            shard.LocalRotation += spin * dt;
            shard.LocalScale = new Vector3(shardScale * (1f - 0.6f * t));
        }
        foreach (var renderer in _renderers) renderer.Color = color with { A = color.A * (1f - t) };
        if (_elapsed >= lifetime) World.Destroy(GameObject);
    }
}
