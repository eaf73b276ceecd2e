using Twinrise.Engine.Assets;
using Twinrise.Engine.Numerics;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>
/// Grows (or, with a negative variation, shrinks) the ball for a number of bounces. A second carrier
/// replaces the running one: of the same sign it takes over the remaining bounces, of the other sign it
/// undoes the old effect as it applies its own.
/// </summary>
public sealed class BonusBallScaleModifier : BonusBounceDuration<BonusBallScaleModifier>
{
    [Authored] public int scaleOffsetVariation = 1;

    public override void ActivateBonus(Ball ball) => ball.SetScaleVariation(scaleOffsetVariation);

    public override void DeactivateBonus(Ball ball) => ball.SetScaleVariation(-scaleOffsetVariation);

    public override void HandleBouncesOverride()
    {
        var variation = scaleOffsetVariation;
        if (Active is { } active)
        {
            if (GameMath.Sign(variation) == GameMath.Sign(active.scaleOffsetVariation))
                paletteBouncesDuration += active.paletteBouncesDuration;
            else scaleOffsetVariation = variation - active.scaleOffsetVariation;
            active.RetireWithoutDeactivation();
        }
        Active = this;
        ActivateBonus();
        scaleOffsetVariation = variation;
        RegisterOnPalettesCollision();
    }
}
