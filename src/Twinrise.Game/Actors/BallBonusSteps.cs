/*
 * Applies bonus steps by clamping the new total, then changing the ball's fields by the difference
 * only. Speed limits and base scale change at once, while the flight speed and the visible size
 * follow over time on an active ball. The counters live on the ball, so equal and opposite steps
 * cancel unless the clamp cut one short.
 */
using System.Collections;
using System.Numerics;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Tweening;

namespace Twinrise.Game.Actors;

/// <summary>
/// The speed and size steps bonuses give the ball, each kept within the ball's authored number of steps;
/// a speed step eases into the flight, a size step blends the scale.
/// </summary>
internal sealed class BallBonusSteps(Ball ball, BallFlight flight)
{
    private Tween _sizeTween;

    public void ChangeSpeed(int steps)
    {
        // From +1 with a limit of 2, a request for +3 gives 2, so only one step counts and change
        // is 0.5 at 0.5 per step.
        var updated = Math.Clamp(ball.currentOffsetSpeed + steps, -ball.offsetSpeed, ball.offsetSpeed);
        if (updated == ball.currentOffsetSpeed) return;
        var change = ball.speedVariation * (updated - ball.currentOffsetSpeed);
        ball.currentOffsetSpeed = updated;
        ball.horizontalMinSpeed += change;
        ball.horizontalMaxSpeed += change;
        // The sign makes a gain lengthen the horizontal speed in either direction: +0.5 is added
        // as -0.5 when flying left.
        if (ball.GameObject.ActiveInHierarchy) ball.StartRoutine(CoEaseSpeed(change * GameMath.Sign(flight.BaseSpeed.X)));
    }

    private IEnumerator CoEaseSpeed(float signedChange)
    {
        var elapsed = 0f;
        while (elapsed < ball.speedVariationSeconds)
        {
            flight.AddBaseSpeedX(signedChange / ball.speedVariationSeconds * ball.World.Clock.DeltaTime);
            elapsed += ball.World.Clock.DeltaTime;
            yield return null;
        }
    }

    public void ChangeScale(int steps)
    {
        var updated = Math.Clamp(ball.currentOffsetScale + steps, -ball.offsetScale, ball.offsetScale);
        if (updated == ball.currentOffsetScale) return;
        var change = new Vector3(ball.scaleVariation * (updated - ball.currentOffsetScale));
        ball.currentOffsetScale = updated;
        // The blend starts from the previous full size, not from the scale currently shown.
        var from = ball.baseScale;
        ball.baseScale += change;
        if (ball.GameObject.ActiveInHierarchy) _sizeTween = ScaleBlend.Start(ball.Transform, _sizeTween, from, ball.baseScale, ball.scaleVariationSeconds);
        else ball.Transform.LocalScale = ball.baseScale;
    }
}
