using Twinrise.Engine.Assets;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>Grows (or shrinks) both bars for a number of bounces; applied once per ball in play.</summary>
public sealed class BonusBarScaleModifier : BonusBounceDuration<BonusBarScaleModifier>
{
    [Authored] public int scaleOffsetVariation = 1;

    public override void ActivateBonus(Ball ball) => ScaleBars(scaleOffsetVariation);

    public override void DeactivateBonus(Ball ball) => ScaleBars(-scaleOffsetVariation);

    private void ScaleBars(int variation)
    {
        var controller = ModalityManager.Of(World);
        controller?.BarLeft?.SetScaleVariation(variation);
        controller?.BarRight?.SetScaleVariation(variation);
    }
}
