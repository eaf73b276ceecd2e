using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>A chance-triggered bonus of a ball skin: on a palette bounce, with this probability, the carrier is spawned.</summary>
public struct ProcSkinBonus
{
    [Authored] private float probability;
    [Authored] private AssetReference bonusTemplate;

    public ProcSkinBonus(float probability, AssetReference bonusTemplate)
    {
        this.probability = probability;
        this.bonusTemplate = bonusTemplate;
    }

    /// <summary>0..1.</summary>
    public readonly float Probability => probability;

    /// <summary>Template of a bonus carrier.</summary>
    public readonly AssetReference BonusTemplate => bonusTemplate;
}
