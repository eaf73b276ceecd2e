using Twinrise.Engine.Assets;
using Twinrise.Game.Data;
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Obstacles;

/// <summary>Teleports the ball to its warp point; it stops an invincible ball as well.</summary>
public sealed class ObstacleWarper : ObstacleEnemy
{
    /// <summary>Where the ball comes out.</summary>
    [Authored] public Transform? warpPoint;

    public override bool StopsInvincibleBall => true;

    protected override (ScriptableSound? Primary, ScriptableSound? Secondary) KindSounds(MacroAreaSettings area) =>
        (area.WarperHitSfx, area.WarperHitSfxBis);

    public override void CollisionEnter(CollisionInfo collisionInfo)
    {
        if (warpPoint is not null) collisionInfo.ball.Transform.Position = warpPoint.Position;
        base.CollisionEnter(collisionInfo);
    }

    public override void HandleDamage(int damage) => throw new NotImplementedException("may not be called");
}
