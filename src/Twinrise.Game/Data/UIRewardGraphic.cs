using Twinrise.Engine.Rendering;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Data;

/// <summary>How a reward is presented: the popup, an animation played before it and a tint.</summary>
public struct UIRewardGraphic
{
    [Authored] private string rewardPopupName;
    [Authored] private AssetReference beforeAnimation;
    [Authored] private Color color;

    public UIRewardGraphic(string rewardPopupName, AssetReference beforeAnimation, Color color)
    {
        this.rewardPopupName = rewardPopupName;
        this.beforeAnimation = beforeAnimation;
        this.color = color;
    }

    public readonly string RewardPopupName => rewardPopupName ?? "";
    public readonly AssetReference BeforeAnimation => beforeAnimation;

    /// <summary>An alpha of 0 means the popup keeps its own colour.</summary>
    public readonly Color Color => color;
}
