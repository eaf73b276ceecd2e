using System.Numerics;
using Twinrise.Engine.Physics;

namespace Twinrise.Game.Actors;

/// <summary>
/// Moves the ball along this frame's velocity: sweeps its circle, stops it at the first solid contact,
/// reports every detector it touches (burning, damaging or sparing them as its states say) and lets the
/// bounce resolve the normals the obstacles handed back.
/// </summary>
internal sealed class BallSweep(Ball ball, BallFlight flight, BallBounce bounce, BallInvincibility invincibility)
{
    private const int MaxHits = 32;

    private readonly CastHit2D[] _hits = new CastHit2D[MaxHits];

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Run()
    {
        var move = flight.Speed * ball.World.Clock.DeltaTime;
        var d = move.Length();
        var dir = d > 0f ? move / d : move;
        var collider = ball.collisionCircleCollider;
        var r = (collider?.Radius ?? 0.25f) * (collider?.Transform.LossyScale.X ?? ball.Transform.LossyScale.X);
        var position = ball.Transform.Position;
        var origin = new Vector2(position.X, position.Y) + dir * r * 0.5f;
        var count = Physics2D.Of(ball.World).CircleCast(origin, r, dir, d, _hits, ~ball.thisLayer);

        ball.frameBounceNormals.Clear();
        var moved = false;
        var invincible = invincibility.IsRunning;
        for (var i = 0; i < count; i++)
        {
            var hit = _hits[i];
            var detector = hit.Collider.GameObject.GetComponentInParent<CollisionDetector>();
            if (!moved && !hit.Collider.IsTrigger && (!invincible || detector is { StopsInvincibleBall: true }))
            {
                ball.Transform.Position = new Vector3(hit.Centroid, position.Z);
                moved = true;
            }
            if (detector is null || detector.IsDestroyed) continue;
            if (ball.destroyOnCollision && detector.BurnsOnFireContact)
            {
                detector.HandleDeath(0);
                continue;
            }
            if (detector.IsPalette && !(flight.Speed.X * detector.Transform.Position.X > 0f)) continue;
            detector.CollisionEvent(hit, ball);
            if (ball.isRubber && detector.IgnoresRubberDamage) continue;
            // A contact may have ended or started the invincibility: ask again.
            if (invincibility.IsRunning && !detector.IsCollectible) continue;
            detector.Damage(ball.damage);
        }

        if (ball.frameBounceNormals.Count > 0) bounce.Resolve();
        if (!moved)
        {
            var next = ball.LastPosition + move;
            ball.Transform.Position = new Vector3(next, ball.Transform.Position.Z);
        }
    }
}
