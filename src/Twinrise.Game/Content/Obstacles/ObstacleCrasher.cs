using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Obstacles;

/// <summary>Costs the player lives on touch. A rubber ball bounces off it unharmed and leaves it unharmed.</summary>
public sealed class ObstacleCrasher : ObstacleEnemy
{
    /// <summary>Life points that a touch costs the player.</summary>
    [Authored] public int damage = 1;

    public override bool BurnsOnFireContact => true;
    public override bool IgnoresRubberDamage => true;
    public override bool SilentForInvincibleBall => true;

    protected override void Start()
    {
        base.Start();
        // The crasher's own sound is set at once when the area is already known; the enemy start fills it in otherwise.
        var area = ModalityManager.Of(World)?.AreaSettings;
        if (area is not null) hitSound = area.CrasherHitSfx;
    }

    public override void CollisionEnter(CollisionInfo collisionInfo)
    {
        base.CollisionEnter(collisionInfo);
        var ball = collisionInfo.ball;
        if (!ball.IsRubber()) ball.Damage(damage, outBoundaries: false);
        else ball.Bounce(collisionInfo);
    }

    public override void HandleDamage(int damage) => throw new NotImplementedException("May not be called");
}
