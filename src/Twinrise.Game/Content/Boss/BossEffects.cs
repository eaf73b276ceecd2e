/*
 * Runs two self-contained boss effects off component lifecycle hooks: enabling a flash starts a
 * routine that deactivates its object after a delay, while smoke configures a neighbouring emitter
 * once in Awake and leaves it stopped.
 */
using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Routines;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Content.Boss;

/// <summary>A flash (the cannon's muzzle) that is switched on for each shot and switches itself off again.</summary>
public sealed class FlashOnEnable : Component
{
    [Authored] public float seconds = 0.2f;

    protected override void OnEnable() => StartRoutine(CoHide());

    private IEnumerator CoHide()
    {
        yield return new WaitSeconds(seconds);
        // Deactivates the whole object, not just this component, so the next activation runs
        // OnEnable and times a new flash.
        GameObject.SetActive(false);
    }
}

/// <summary>Sets up the particle emitter beside it as the boss's rising smoke; the boss starts it when it weakens.</summary>
public sealed class BossSmoke : Component
{
    [Authored] public string spriteName = "boss/smoke";
    [Authored] public float rate = 7f;

    protected override void Awake()
    {
        var emitter = GetComponent<ParticleEmitter>();
        // Without an emitter on the same object there is nothing to set up.
        if (emitter is null) return;
        emitter.PlayOnAwake = false;
        emitter.Looping = true;
        emitter.EmissionRate = rate;
        emitter.StartLifetime = new FloatRange(1.2f, 1.8f);
        emitter.StartSpeed = new FloatRange(0.6f, 1.2f);
        emitter.StartSize = new FloatRange(0.35f, 0.6f);
        emitter.SpreadAngle = 25f;
        emitter.Gravity = new System.Numerics.Vector2(0.3f, 0.4f);
        // In world space, puffs already emitted stay behind when the boss moves.
        emitter.SimulationSpace = ParticleSpace.World;
        emitter.SizeOverLifetime = new LinearCurve((0f, 0.6f), (1f, 1.8f));
        // The last two hex digits are alpha: B0 (about 69%) fades to 00, so puffs vanish before
        // they are removed.
        emitter.ColorOverLifetime = new Gradient((0f, Color.FromHex("#B8A9FFB0")), (1f, Color.FromHex("#3B2C7400")));
        emitter.SortingLayer = SortingLayer.Foreground;
        emitter.OrderInLayer = 20;
        // With no sprite library or an unknown name, the emitter keeps its own sprite and shape.
        if (World.Services.TryGet<SpriteLibrary>() is { } sprites && sprites.TryGet(spriteName, out var sprite))
        {
            emitter.Sprite = sprite;
            emitter.Shape = ParticleShape.Sprite;
        }
        emitter.Stop(clear: true);
    }
}
