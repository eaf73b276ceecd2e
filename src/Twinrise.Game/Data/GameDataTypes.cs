using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Data;

/// <summary>The content types the game's data files and templates may name in "$type".</summary>
public static class GameDataTypes
{
    /// <summary>A registry with every data asset type of the game and every component of the engine and the game.</summary>
    public static AssetTypeRegistry CreateRegistry() => new AssetTypeRegistry()
        .RegisterDataAssets(typeof(GameDataTypes).Assembly)
        .RegisterComponents(typeof(Component).Assembly)
        .RegisterComponents(typeof(GameDataTypes).Assembly);
}
