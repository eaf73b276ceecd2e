using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Content.Effects;

/// <summary>
/// Authored ranges for the particle emitter on the same object (lifetimes, speeds, sizes, colours), which the
/// emitter keeps as value ranges; with <see cref="fadeOut"/> and <see cref="shrink"/> each particle fades and
/// shrinks over its life.
/// </summary>
public sealed class ParticleLook : Component
{
    [Authored] public Vector2 lifetime = new(0.4f, 0.6f);
    [Authored] public Vector2 speed = new(0.2f, 0.6f);
    [Authored] public Vector2 size = new(0.08f, 0.14f);
    [Authored] public Color color = Color.White;
    [Authored] public Color colorB = Color.White;
    [Authored] public bool fadeOut = true;
    [Authored] public bool shrink = true;

    protected override void Awake()
    {
        var emitter = GetComponent<ParticleEmitter>();
        if (emitter is null) return;
        emitter.StartLifetime = new FloatRange(lifetime.X, lifetime.Y);
        emitter.StartSpeed = new FloatRange(speed.X, speed.Y);
        emitter.StartSize = new FloatRange(size.X, size.Y);
        emitter.StartColor = new ColorRange(color, colorB);
        if (fadeOut) emitter.ColorOverLifetime = Gradient.Between(Color.White, Color.White.WithAlpha(0f));
        if (shrink) emitter.SizeOverLifetime = LinearCurve.Linear(1f, 0.2f);
    }
}
