/*
 * Lets other code steer the ball: contact normals, the target, the base speed and the limits the
 * flight obeys. Choosing a target also sets the particle colour and turns the horizontal base
 * speed towards it; after that the frame update bends only the vertical speed. Speed changes made
 * here alter the base flight or the bounce, and reach the velocity actually flown when Update
 * blends the two.
 */
using Twinrise.Engine.Diagnostics;
using Twinrise.Game.Content;
using Twinrise.Game.Match;

namespace Twinrise.Game.Actors;

public sealed partial class Ball
{
    /// <summary>Adds a contact normal to this frame's bounce; obstacles call it from their contact-enter step.</summary>
    public void Bounce(CollisionInfo collision)
    {
        frameBounceNormals.Add(collision.hitInfo.Normal);
        DebugLog.Log($"<b>GAME</b>: Bouncing on {collision.hitInfo.Collider.Name}");
    }

    public void SetTarget(CollisionDetector target)
    {
        _target = target;
        SetTrail(target.GetTrailInfo());
        DebugLog.Log($"{Name}<b>Target set to: </b>{target}");
        FixSpeedToTarget();
    }

    public void SetTarget(BarController target) => SetTarget(target.ObstaclePalette);

    /// <summary>Targets the bar the ball is flying towards.</summary>
    public void DirectionedSetTarget()
    {
        var controller = ModalityManager.Of(World);
        var bar = _flight.BaseSpeed.X > 0f ? controller?.BarRight : controller?.BarLeft;
        if (bar is not null) SetTarget(bar);
    }

    public void ClearTarget()
    {
        // The base speed stays, so the ball flies straight on, and its next bounces rewrite that
        // speed instead of fading out.
        _target = null;
        SetTrail(null);
    }

    public void FixSpeedToTarget()
    {
        // Without a living target the direction stays. Otherwise a base X of 1 with a minimum of
        // 2.5 becomes -2.5 for a target at negative x.
        if (GetTarget() is { } target) _flight.TowardsTarget(target);
    }

    public void IncreaseSpeed() => _flight.IncreaseSpeed();

    /// <summary>
    /// The weight also sets how long the fade lasts: 0.4 takes the last 0.4 of bouncingTime, and 0
    /// starts nothing.
    /// </summary>
    public void StartBounceEffect(float weight) => _bounce.StartEffect(weight);

    /// <summary>The ball's particles take on the colour of the trail it follows.</summary>
    public void SetTrail(TrailInfo? trailInfo)
    {
        var info = trailInfo ?? DefaultTrailInfo;
        if (_particles is not null) _particles.StartColor = info.particleColor;
    }

    public TrailInfo DefaultTrailInfo => _defaultTrailInfo ??= new TrailInfo(defaultTrailColor);
    private TrailInfo? _defaultTrailInfo;

    public void SetBaseSpeed(float x, float y) => _flight.SetBaseSpeed(new(x, y));
    public void SetBaseSpeedX(float value) => _flight.SetBaseSpeedX(value);
    public void SetBaseSpeedY(float value) => _flight.SetBaseSpeedY(value);

    public void StopBall()
    {
        // With both parts zero the ball stays still even with a target, until a new speed or
        // SetTarget sets it going.
        _flight.SetBaseSpeed(default);
        bouncingSpeed = default;
    }

    public void SetVerticalLimit(float react, float maxSpeed)
    {
        verticalSpeedReactivity = react;
        verticalSpeedLimit = maxSpeed;
    }

    /// <summary>
    /// Read by Restart only; Awake overwrites it with the ball's own position.
    /// </summary>
    public void SetStartPosition(float positionY) => startPosition.Y = positionY;

    public void SetBounceIncreaseSpeed(float value, bool additive) =>
        horizontalSpeedIncrease = additive ? horizontalSpeedIncrease + value : value;

    /// <summary>
    /// Takes the limit before the reactivity, the reverse of SetVerticalLimit; both are floats, so
    /// swapped arguments still compile.
    /// </summary>
    public void ChangeMagnetism(float verticalSpeedLimitValue, float verticalSpeedReactivityValue, bool additive)
    {
        if (additive)
        {
            verticalSpeedLimit += verticalSpeedLimitValue;
            verticalSpeedReactivity += verticalSpeedReactivityValue;
        }
        else
        {
            verticalSpeedLimit = verticalSpeedLimitValue;
            verticalSpeedReactivity = verticalSpeedReactivityValue;
        }
    }
}
