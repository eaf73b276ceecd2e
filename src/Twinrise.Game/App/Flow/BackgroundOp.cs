using Twinrise.Engine.Assets;
using Twinrise.Game.Data;

namespace Twinrise.Game.App.Flow;

/// <summary>One background tile whose sprite is being loaded, with the layer and row it belongs to.</summary>
public readonly record struct BackgroundOp(IAssetHandle op, LevelBackground levelBackground, int row);
