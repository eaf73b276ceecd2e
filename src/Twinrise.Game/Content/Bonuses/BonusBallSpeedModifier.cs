using Twinrise.Engine.Assets;
using Twinrise.Game.Actors;
using Twinrise.Game.Content.Obstacles;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>Speeds the ball up (or down) by steps for the rest of the match, until it is damaged.</summary>
public sealed class BonusBallSpeedModifier : ObstacleBonus
{
    [Authored] public int speedOffsetVariation = 1;

    public override void ActivateBonus(Ball ball) => ball.SetSpeedVariation(speedOffsetVariation);
}
