using Twinrise.Engine.Assets;

namespace Twinrise.Game.Content.Backgrounds;

/// <summary>The scene flow's list of the level's loads, released when the menu comes back.</summary>
public interface IAssetLoadRegistry
{
    void RegisterToLoadedAssets(IAssetHandle op);
}
