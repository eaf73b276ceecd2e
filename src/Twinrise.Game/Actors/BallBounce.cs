using System.Collections;
using System.Numerics;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Routines;

namespace Twinrise.Game.Actors;

/// <summary>
/// Turns the frame's contact normals into the ball's bounce: the speed reflected off their mean, kept away
/// from straight up and down, which then fades back into the flight towards the target over the bouncing time.
/// </summary>
internal sealed class BallBounce(Ball ball, BallFlight flight)
{
    private Routine? _effect;

    public void Resolve()
    {
        var sum = Vector2.Zero;
        foreach (var normal in ball.frameBounceNormals) sum += normal;
        var n = sum.Length() > 0.00001f ? Vector2.Normalize(sum) : Vector2.Zero;
        var speed = flight.Speed;
        var baseSpeed = flight.BaseSpeed;
        Vector2 bounced;
        if (_effect is { IsRunning: true })
        {
            // Mid-bounce the ball flies a blend: reflect what it really flies, at the base flight's speed.
            var reflected = speed - 2f * Vector2.Dot(speed, n) * n;
            bounced = reflected.LengthSquared() > 0f ? Vector2.Normalize(reflected) * baseSpeed.Length() : Vector2.Zero;
        }
        else
        {
            bounced = baseSpeed - 2f * Vector2.Dot(baseSpeed, n) * n;
        }

        ball.bouncingSpeed = ClampAngle(bounced, ball.bounceMaxAngle);

        if (ball.GetTarget() is null) flight.SetBaseSpeed(ball.bouncingSpeed);
        else StartEffect(1f);
    }

    /// <summary>Lets the bounce's speed weigh this much now and fade out over the rest of the bouncing time.</summary>
    public void StartEffect(float weight)
    {
        if (weight == 0f) return;
        if (_effect is not null) ball.StopRoutine(_effect);
        _effect = ball.StartRoutine(CoEffect(weight));
    }

    private IEnumerator CoEffect(float weight)
    {
        ball.bouncingSpeedWeight = weight;
        var timer = (1f - weight) * ball.bouncingTime;
        while (timer < ball.bouncingTime)
        {
            yield return null;
            timer += ball.World.Clock.DeltaTime;
            ball.bouncingSpeedWeight = 1f - timer / ball.bouncingTime;
        }
        ball.bouncingSpeedWeight = 0f;
    }

    /// <summary>
    /// Keeps a bounce at least 90 - maxAngle degrees away from straight up or down, turning it towards the
    /// side it travels to (towards +x when it is exactly vertical).
    /// </summary>
    public static Vector2 ClampAngle(Vector2 velocity, float maxAngle)
    {
        if (velocity == Vector2.Zero) return velocity;
        var a = AngleBetween(Vector2.UnitY, velocity);
        var side = GameMath.Sign(velocity.X);
        if (a < 90f - maxAngle) velocity = RotateTowardsSide(velocity, side, 90f - maxAngle - a);
        else if (a > 90f + maxAngle) velocity = RotateTowardsSide(velocity, side, a - 90f - maxAngle);
        return velocity;
    }

    private static float AngleBetween(Vector2 a, Vector2 b)
    {
        var cos = Vector2.Dot(a, b) / (a.Length() * b.Length());
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>Rotates towards (side, 0) by the given degrees, keeping the length.</summary>
    private static Vector2 RotateTowardsSide(Vector2 v, float side, float degrees)
    {
        // Turning towards +x is clockwise when the vector points up and counter-clockwise when it points down.
        var toward = new Vector2(side, 0f);
        var cross = v.X * toward.Y - v.Y * toward.X;
        var sign = cross >= 0f ? 1f : -1f;
        var radians = sign * degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
