using Twinrise.Game.Actors;

namespace Twinrise.Game.Content;

/// <summary>A plain wall of the course: the ball bounces off it and it never breaks.</summary>
public sealed class BounceWall : CollisionDetector
{
    protected override void Awake()
    {
        hpMax = 0;
        base.Awake();
    }

    public override void CollisionEnter(CollisionInfo collisionInfo)
    {
        collisionInfo.ball.Bounce(collisionInfo);
        base.CollisionEnter(collisionInfo);
    }

    public override void HandleDamage(int damage) { }
}
