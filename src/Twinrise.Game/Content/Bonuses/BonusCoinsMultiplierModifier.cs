using Twinrise.Engine.Assets;
using Twinrise.Game.Actors;
using Twinrise.Game.Content.Obstacles;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>
/// Makes every coin of the rest of the match worth more (the Coin Bag consumable): its variation goes to the coin
/// counter's bonus factor once per carrier taken, however many balls are in play or join later.
/// </summary>
public sealed class BonusCoinsMultiplierModifier : ObstacleBonus
{
    [Authored] public float multiplierVariation = 0.2f;
    [Authored] public bool additive = true;

    public override void ActivateBonus()
    {
        ModalityManager.Of(World)?.coinsManager?.ChangeMultiplier(multiplierVariation, additive);
        base.ActivateBonus();
    }

    /// <summary>The effect is on the match, not on a ball: nothing more per ball.</summary>
    public override void ActivateBonus(Ball ball) { }
}
