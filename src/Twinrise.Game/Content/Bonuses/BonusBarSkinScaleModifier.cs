using Twinrise.Engine.Assets;
using Twinrise.Game.Actors;
using Twinrise.Game.Content.Obstacles;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>Rescales both bars a second later, once per match, for the rest of it.</summary>
public sealed class BonusBarSkinScaleModifier : ObstacleBonus
{
    [Authored] public int scaleOffsetVariation = 1;

    public override void ActivateBonus(Ball ball) => ModalityManager.Of(World)?.WaitPalettesAndScale(scaleOffsetVariation);
}
