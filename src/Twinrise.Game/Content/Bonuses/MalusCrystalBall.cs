using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>Turns the ball to crystal for a number of bounces: bumpers break it, costing lives.</summary>
public sealed class MalusCrystalBall : BonusBounceDuration<MalusCrystalBall>
{
    public override void ActivateBonus(Ball ball) => ball.SetCrystal(true);

    public override void DeactivateBonus(Ball ball) => ball.SetCrystal(false);
}
