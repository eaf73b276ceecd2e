using Twinrise.Engine.Assets;
using Twinrise.Game.Actors;
using Twinrise.Game.Content.Obstacles;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>Gives life points back, up to the maximum (once per ball in play).</summary>
public sealed class BonusLife : ObstacleBonus
{
    [Authored] public int hpToRestore = 1;

    public override void ActivateBonus(Ball ball) => ball.RecoverHp(hpToRestore);
}
