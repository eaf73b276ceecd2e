using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>A further star threshold of a story level: a share of the coins and a time to beat.</summary>
public sealed class StarStep
{
    [Authored] private float coinPercentageStep;
    [Authored] private float timeStep;

    public StarStep() { }

    public StarStep(float coinPercentageStep, float timeStep)
    {
        this.coinPercentageStep = coinPercentageStep;
        this.timeStep = timeStep;
    }

    /// <summary>Share of the level's coins, 0..1.</summary>
    public float CoinPercentageStep => coinPercentageStep;

    /// <summary>Seconds.</summary>
    public float TimeStep => timeStep;
}
