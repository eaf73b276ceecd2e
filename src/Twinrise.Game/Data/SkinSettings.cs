using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>The skins every account owns and wears when nothing else is equipped, and the colours of the rarities.</summary>
public sealed class SkinSettings : DataAsset
{
    [Authored] private SkinData? defaultBarSkin = null;
    [Authored] private SkinData? defaultBallSkin = null;
    [Authored] private RarityColor[] rarityColors = [];

    public SkinData? DefaultBarSkin { get => defaultBarSkin; init => defaultBarSkin = value; }
    public SkinData? DefaultBallSkin { get => defaultBallSkin; init => defaultBallSkin = value; }

    /// <summary>Indexed by <see cref="ERarity"/> value.</summary>
    public IReadOnlyList<RarityColor> RarityColors { get => rarityColors; init => rarityColors = [.. value]; }
}
