using Twinrise.Engine.Assets;
using Twinrise.Game.Actors;
using Twinrise.Game.Content.Obstacles;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>Changes how much the ball speeds up at every bar, for the rest of the match.</summary>
public sealed class BonusIncreaseBounceSpeed : ObstacleBonus
{
    [Authored] public float bounceSpeedVariation = 0.2f;
    [Authored] public bool additive = true;

    public override void ActivateBonus(Ball ball) => ball.SetBounceIncreaseSpeed(bounceSpeedVariation, additive);
}
