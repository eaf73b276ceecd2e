using Twinrise.Game.Actors;
using Twinrise.Game.Content.Obstacles;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>Hands its variation to the coin counter's multiplier, which keeps the reward rate as authored.</summary>
public sealed class BonusCoinsMultiplierModifier : ObstacleBonus
{
    public float multiplierVariation = 0.2f;
    public bool additive = true;

    public override void ActivateBonus(Ball ball) => ModalityManager.Instance?.ChangeCoinMultiplier(multiplierVariation, additive);
}
