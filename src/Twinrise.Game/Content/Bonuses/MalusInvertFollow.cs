using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>For a number of bounces the ball steers towards the height of the bar it left, not the one it heads for.</summary>
public sealed class MalusInvertFollow : BonusBounceDuration<MalusInvertFollow>
{
    public override void ActivateBonus(Ball ball) => ball.SetInvertedFollow(true);

    public override void DeactivateBonus(Ball ball) => ball.SetInvertedFollow(false);
}
