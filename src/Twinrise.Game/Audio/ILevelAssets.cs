using Twinrise.Engine.Assets;

namespace Twinrise.Game.Audio;

/// <summary>
/// Where a level's loads are handed so the scene flow releases them all when the level is left; the scene
/// loader registers itself as this service.
/// </summary>
public interface ILevelAssets
{
    void RegisterToLoadedAssets(IAssetHandle op);
}
