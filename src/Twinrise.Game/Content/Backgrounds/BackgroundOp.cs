using Twinrise.Engine.Assets;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Data;

namespace Twinrise.Game.Content.Backgrounds;

/// <summary>One story background tile on its way: the sprite load, the layer it belongs to and its row.</summary>
public sealed class BackgroundOp(AssetHandle<Sprite> op, LevelBackground levelBackground, int row)
{
    public readonly AssetHandle<Sprite> op = op;
    public readonly LevelBackground levelBackground = levelBackground;
    public readonly int row = row;
}
