using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Routines;
using Twinrise.Game.Actors;

namespace Twinrise.Game.Content.BallVisuals;

/// <summary>
/// Animates the rubber trail: its stripes scroll all the time, and after each bounce it spins with the bounce,
/// in the direction the ball turns, slowing as the bounce fades.
/// </summary>
public sealed class RubberEffect : Component
{
    [Authored] public float rotationSpeedMult = 10f;
    [Authored] public float trailMoveSpeed = -3f;
    [Authored] public TrailRenderer? tr;
    [Authored] public float time;
    [Authored] public Ball? myBall;
    [Authored] public Routine? rotationCo;

    /// <summary>The sprite the trail's stripes are drawn with; empty leaves the trail plain.</summary>
    [Authored] public string stripes = "";

    protected override void Awake()
    {
        tr ??= GetComponent<TrailRenderer>() ?? GetComponentInChildren<TrailRenderer>(includeInactive: true);
        myBall = GetComponentInParent<Ball>();
        if (tr is not null && tr.Texture is null && stripes.Length > 0 && World.Services.TryGet<SpriteLibrary>() is { } library && library.TryGet(stripes, out var sprite))
            tr.Texture = sprite;
    }

    protected override void Update()
    {
        if (myBall.IsAlive() && rotationCo is null && myBall.BouncingSpeedWeight > 0f) rotationCo = StartRoutine(CoRotation());
        time += World.Clock.DeltaTime;
        while (time >= 360f) time -= 360f;
        if (tr is not null) tr.TextureOffset = time * trailMoveSpeed;
    }

    private IEnumerator CoRotation()
    {
        yield return null;
        if (!myBall.IsAlive())
        {
            rotationCo = null;
            yield break;
        }
        var velocity = myBall.GetSpeed();
        var spin = GameMath.Sign(velocity.Y) * rotationSpeedMult * GameMath.Sign(velocity.X);
        var lastWeight = myBall.BouncingSpeedWeight;
        while (myBall.IsAlive() && myBall.BouncingSpeedWeight > 0f)
        {
            var weight = myBall.BouncingSpeedWeight;
            if (weight > lastWeight)
            {
                // A new bounce began: a fresh spin takes over with the new direction.
                rotationCo = StartRoutine(CoRotation());
                yield break;
            }
            Transform.LocalRotation += World.Clock.DeltaTime * weight * spin;
            lastWeight = weight;
            yield return null;
        }
        rotationCo = null;
    }
}
