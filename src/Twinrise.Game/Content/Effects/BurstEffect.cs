using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Effects;

/// <summary>
/// A short burst of shards flying out from where something broke or was taken: they slow down, shrink and
/// fade, and the effect ends itself after <see cref="lifetime"/> seconds (back to the <see cref="EffectPool"/>
/// when it came from there, so the next burst reuses its shards).
/// </summary>
public sealed class BurstEffect : Component, IReusableEffect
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
    private Sprite? _sprite;
    private int _flying;
    private float _elapsed;
    private bool _started;

    protected override void Start()
    {
        // Headless runs have no sprites: the shards then only move.
        var sprites = World.Services.TryGet<SpriteLibrary>();
        if (sprites is not null && sprites.TryGet(spriteName, out var found)) _sprite = found;
        _started = true;
        Launch();
    }

    /// <summary>A pooled burst flies again from where it was placed.</summary>
    public void Restart()
    {
        if (_started) Launch();
    }

    private void Launch()
    {
        _elapsed = 0f;
        var offset = World.EffectsRandom.Range(0f, 360f);
        // Lower quality levels fly fewer shards, spread as evenly round the circle.
        _flying = count <= 0 ? 0 : Math.Max(1, (int)MathF.Round(count * RenderScene.Of(World).ParticleDensity));
        while (_shards.Count < _flying) AddShard();
        for (var i = 0; i < _shards.Count; i++)
        {
            var shard = _shards[i];
            var flies = i < _flying;
            shard.GameObject.SetActive(flies);
            if (!flies) continue;
            var angle = (offset + 360f * i / _flying) * MathF.PI / 180f;
            _directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            shard.LocalPosition = Vector3.Zero;
            shard.LocalRotation = 0f;
            shard.LocalScale = new Vector3(shardScale);
        }
        foreach (var renderer in _renderers) renderer.Color = color;
    }

    private void AddShard()
    {
        var shard = World.CreateObject("Shard" + _shards.Count, Transform);
        _shards.Add(shard.Transform);
        _directions.Add(Vector2.Zero);
        if (_sprite is null) return;
        var renderer = shard.AddComponent<SpriteRenderer>();
        renderer.Sprite = _sprite;
        renderer.SortingLayer = SortingLayer.Foreground;
        _renderers.Add(renderer);
    }

    protected override void Update()
    {
        var dt = World.Clock.DeltaTime;
        _elapsed += dt;
        var t = lifetime > 0f ? Math.Clamp(_elapsed / lifetime, 0f, 1f) : 1f;
        var travel = speed * (1f - t) * dt;
        for (var i = 0; i < _flying; i++)
        {
            var shard = _shards[i];
            shard.LocalPosition += new Vector3(_directions[i] * travel, 0f);
            shard.LocalRotation += spin * dt;
            shard.LocalScale = new Vector3(shardScale * (1f - 0.6f * t));
        }
        foreach (var renderer in _renderers) renderer.Color = color with { A = color.A * (1f - t) };
        if (_elapsed >= lifetime) EffectPool.Release(GameObject);
    }
}
