using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>The content types the game's data files may name in "$type".</summary>
public static class GameDataTypes
{
    /// <summary>A registry with every data asset type of the game.</summary>
    public static AssetTypeRegistry CreateRegistry() => new AssetTypeRegistry().RegisterDataAssets(typeof(GameDataTypes).Assembly);
}
