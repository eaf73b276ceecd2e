using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;
using Twinrise.Game.Content.Obstacles;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>The ball that takes it splits in two, flying apart.</summary>
public sealed class BonusMultiBall : ObstacleBonus
{
    /// <summary>The ball that touched the carrier.</summary>
    [Authored] public Ball? ball;

    public override void CollisionEnter(CollisionInfo collisionInfo)
    {
        base.CollisionEnter(collisionInfo);
        ball = collisionInfo.ball;
    }

    /// <summary>Only the touching ball splits: no effect, no "used" trigger, no reach to later balls.</summary>
    public override void ActivateBonus()
    {
        if (ball is { } touching && touching.IsAlive()) ActivateBonus(touching);
    }

    public override void ActivateBonus(Ball ball) => ball.CloneAsOpposite();
}
