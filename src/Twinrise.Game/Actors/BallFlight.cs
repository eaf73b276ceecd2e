using System.Numerics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Actors;

/// <summary>
/// The ball's velocity: a base flight whose horizontal sign is its direction and whose vertical speed bends
/// towards the target's height every frame, blended with the speed of the last bounce while that fades.
/// The settings it flies by are the ball's authored fields.
/// </summary>
internal sealed class BallFlight(Ball ball)
{
    private Vector2 _speed;
    private Vector2 _baseSpeed;

    /// <summary>This frame's velocity.</summary>
    public Vector2 Speed => _speed;

    public Vector2 BaseSpeed => _baseSpeed;

    public void SetSpeed(Vector2 speed) => _speed = speed;

    public void SetBaseSpeed(Vector2 speed) => _baseSpeed = speed;

    public void SetBaseSpeedX(float value) => _baseSpeed.X = value;

    public void SetBaseSpeedY(float value) => _baseSpeed.Y = value;

    public void AddBaseSpeedX(float change) => _baseSpeed.X += change;

    /// <summary>Bends the vertical speed towards the line to the target (the other bar when the follow is inverted).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void FollowTarget()
    {
        var effective = ball.GetTarget();
        if (ball.isInvertedFollow && effective is ObstaclePalette palette && palette.GetOtherObstaclePalette() is { } other)
            effective = other;
        if (effective is null) return;
        var targetPosition = effective.Transform.Position;
        var position = ball.Transform.Position;
        var dx = targetPosition.X - position.X;
        if (dx != 0f)
        {
            var ideal = MathF.Abs(_baseSpeed.X) * (targetPosition.Y - position.Y) / MathF.Abs(dx);
            _baseSpeed.Y = GameMath.Lerp(_baseSpeed.Y, ideal, ball.verticalSpeedReactivity);
        }
        else
        {
            _baseSpeed.Y = 0f;
        }

        if (MathF.Abs(_baseSpeed.Y) > ball.verticalSpeedLimit) _baseSpeed.Y = GameMath.Sign(_baseSpeed.Y) * ball.verticalSpeedLimit;
    }

    /// <summary>This frame's velocity: the base flight, bent by the bounce as much as its weight says.</summary>
    public void Blend()
    {
        var weight = ball.bouncingSpeedWeight;
        _speed = _baseSpeed * Math.Clamp(1f - weight, 0f, 1f) + ball.bouncingSpeed * weight;
    }

    /// <summary>Flies towards the side the target stands on, at least at the minimum horizontal speed.</summary>
    public void TowardsTarget(CollisionDetector target)
    {
        var magnitude = MathF.Max(MathF.Abs(_baseSpeed.X), MathF.Abs(ball.horizontalMinSpeed));
        _baseSpeed.X = target.Transform.Position.X < 0f ? -magnitude : magnitude;
    }

    public void IncreaseSpeed()
    {
        var magnitude = MathF.Min(MathF.Abs(_baseSpeed.X) + ball.horizontalSpeedIncrease, ball.horizontalMaxSpeed);
        _baseSpeed.X = GameMath.Sign(_baseSpeed.X) * magnitude;
    }

    /// <summary>Back to the minimum speed: horizontally when a target bends the flight, along the flight when it flies free.</summary>
    public void ResetToMinimum(bool hasTarget)
    {
        if (hasTarget) _baseSpeed.X = GameMath.Sign(_baseSpeed.X) * ball.horizontalMinSpeed;
        else _baseSpeed = (_baseSpeed.LengthSquared() > 0f ? Vector2.Normalize(_baseSpeed) : Vector2.Zero) * ball.horizontalMinSpeed;
    }

    /// <summary>The match start's flight: straight to the right at the minimum speed.</summary>
    public void Restart()
    {
        _baseSpeed = new Vector2(ball.horizontalMinSpeed, 0f);
        _speed = _baseSpeed;
    }
}
