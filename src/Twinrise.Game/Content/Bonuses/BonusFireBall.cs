using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>Sets the ball on fire for a number of bounces: it burns crashers and bumpers and cannot be hurt.</summary>
public sealed class BonusFireBall : BonusBounceDuration<BonusFireBall>
{
    public override void ActivateBonus(Ball ball) => ball.SetFireBallActive(true);

    public override void DeactivateBonus(Ball ball) => ball.SetFireBallActive(false);
}
