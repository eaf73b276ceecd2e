using Twinrise.Engine.Assets;
using Twinrise.Game.Data;
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Obstacles;

/// <summary>
/// Deflects the ball: it stops steering towards a bar and flies off the reflected way. A crystal ball
/// breaks on it instead, costing the player lives and breaking the bumper too.
/// </summary>
public sealed class ObstacleBumper : ObstacleEnemy
{
    /// <summary>Life points a crystal ball costs the player when it touches the bumper.</summary>
    [Authored] public int damageToCrystalBall = 1;

    public override bool BurnsOnFireContact => true;

    protected override (ScriptableSound? Primary, ScriptableSound? Secondary) KindSounds(MacroAreaSettings area) =>
        (area.BumperHitSfx, area.BumperHitSfxBis);

    public override void CollisionEnter(CollisionInfo collisionInfo)
    {
        var ball = collisionInfo.ball;
        if (ball.IsCrystal())
        {
            ball.Damage(damageToCrystalBall, outBoundaries: false);
            // Breaks whatever its hit points; the hit points themselves stay as they are.
            HandleDeath(0);
        }
        else
        {
            ball.ClearTarget();
            ball.Bounce(collisionInfo);
        }
        base.CollisionEnter(collisionInfo);
    }

    public override void HandleDamage(int damage) => throw new NotImplementedException("may not be called");
}
