/*
 * Moves a pupil a small, clamped distance from its resting place in the direction of a ball. Start
 * picks a first ball; Update then chooses which ball to watch, sets the eye upright, turns the
 * ball's offset from the centre into a local target and eases towards it. With several balls in
 * play the choice is made again every frame.
 */
using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Numerics;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Boss;

/// <summary>A pupil of the boss's eyes: it leans towards the ball it watches, within small limits, with some inertia.</summary>
public sealed class PupilAI : Component
{
    /// <summary>Share of the way to the target covered per frame (0..1).</summary>
    [Authored] public float inertia = 0.05f;
    [Authored] public float verticalMovementScale = 0.0075f;
    [Authored] public float horizontalMovementScale = 0.015f;
    [Authored] public float verticalMovementLimit = 0.01f;
    [Authored] public float horizontalMovementLimit = 0.02f;
    /// <summary>The eye's centre; the pupil's parent when not set.</summary>
    [Authored] public Transform? myCenter;
    [Authored] public Ball? myBall;

    private bool _started;

    protected override void Start()
    {
        myCenter ??= Transform.Parent;
        var controller = ModalityManager.Of(World);
        if (controller is not null)
        {
            // The first live ball in list order is enough here; Update picks by distance once
            // there are several.
            foreach (var ball in controller.BallsList)
                if (ball.IsAlive()) { myBall = ball; break; }
        }

        _started = true;
    }

    protected override void Update()
    {
        if (!_started) return;
        var center = myCenter ?? Transform.Parent;
        if (center is null) return;
        var controller = ModalityManager.Of(World);
        // If none of the balls is alive, Nearest gives null and the previous ball is kept.
        if (controller is not null && controller.BallsCount > 1) myBall = Nearest(controller.BallsList, center.Position) ?? myBall;
        else if (!myBall.IsAlive() && controller is not null && controller.BallsCount == 1 && myBall is null) myBall = controller.BallsList[0];
        // With no live ball the pupil stays where it last was.
        if (!myBall.IsAlive()) return;

        // The parent is set upright first, since turning it afterwards would turn the pupil too.
        // An upright parent also keeps the local offset below in line with the world axes.
        if (Transform.Parent is { } parent) parent.Rotation = 0f;
        Transform.Rotation = 0f;
        var d = myBall.Transform.Position - center.Position;
        // With the default values, a ball 1 unit to the right gives 0.015, while 2 units give
        // 0.03, cut to 0.02.
        var target = new Vector3(
            Math.Clamp(d.X * horizontalMovementScale, -horizontalMovementLimit, horizontalMovementLimit),
            Math.Clamp(d.Y * verticalMovementScale, -verticalMovementLimit, verticalMovementLimit), 0f);
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(
            GameMath.Lerp(local.X, target.X, inertia), GameMath.Lerp(local.Y, target.Y, inertia), local.Z);
    }

    private static Ball? Nearest(List<Ball> balls, Vector3 from)
    {
        Ball? best = null;
        var bestDistance = float.MaxValue;
        foreach (var ball in balls)
        {
            if (!ball.IsAlive()) continue;
            // Squared distances order the balls just as real ones do, without a square root; on a
            // tie the earlier ball stays.
            var distance = Vector3.DistanceSquared(ball.Transform.Position, from);
            if (distance < bestDistance)
            {
                best = ball;
                bestDistance = distance;
            }
        }
        return best;
    }
}
