using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>Turns the ball to rubber for a number of bounces: it bounces off crashers unharmed.</summary>
public sealed class BonusRubberBall : BonusBounceDuration<BonusRubberBall>
{
    public override void ActivateBonus(Ball ball) => ball.SetRubber(true);

    public override void DeactivateBonus(Ball ball) => ball.SetRubber(false);
}
