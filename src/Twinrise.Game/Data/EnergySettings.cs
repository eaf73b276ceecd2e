using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>The energy rules of the build, shared by the game and the server.</summary>
public sealed class EnergySettings : DataAsset
{
    [Authored] private int energyBaseCost = 5;
    [Authored] private int energyGainDeltaTime = 180;
    [Authored] private int maxEnergy = 20;

    /// <summary>The cost of a spending that names none.</summary>
    public int EnergyBaseCost { get => energyBaseCost; init => energyBaseCost = value; }

    /// <summary>Seconds per regenerated unit.</summary>
    public int EnergyGainDeltaTime { get => energyGainDeltaTime; init => energyGainDeltaTime = value; }

    /// <summary>Regeneration stops here; bought energy may go above it.</summary>
    public int MaxEnergy { get => maxEnergy; init => maxEnergy = value; }
}
