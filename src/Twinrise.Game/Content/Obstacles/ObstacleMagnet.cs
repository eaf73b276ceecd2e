/*
 * Toggles the ball's target on each touch, then leaves the statistics, hit animation and sound to
 * the shared enemy reaction.
 */
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Obstacles;

/// <summary>Switches the ball between following a bar and flying straight on.</summary>
public sealed class ObstacleMagnet : ObstacleEnemy
{
    protected override void Start()
    {
        base.Start();
        // The base start uses KindSounds, which gives the crasher's sounds here; this routine,
        // started after it, sets the magnet's own.
        StartRoutine(CoKindSounds());
    }

    private IEnumerator CoKindSounds()
    {
        var controller = ModalityManager.Instance;
        yield return CoWaitForArea(controller);
        // The controller can be gone by the time the wait ends.
        if (controller.IsAlive()) SetSounds(controller.AreaSettings!.MagnetHitSfx, controller.AreaSettings.MagnetHitSfxBis);
    }

    public override void CollisionEnter(CollisionInfo collisionInfo)
    {
        var ball = collisionInfo.ball;
        if (ball.GetTarget() is not null) ball.ClearTarget();
        else ball.DirectionedSetTarget();
        base.CollisionEnter(collisionInfo);
    }

    public override void HandleDamage(int damage) => throw new NotImplementedException("may not be called");
}
