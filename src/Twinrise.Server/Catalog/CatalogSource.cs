using Twinrise.Game.Data;

namespace Twinrise.Server.Catalog;

/// <summary>Loads the catalog the standalone server enforces from the game's assets folder.</summary>
public static class CatalogSource
{
    /// <summary>The catalog of <paramref name="assetsFolder"/>, or of the game's own assets folder when none is given.</summary>
    public static IServerCatalog Load(string? assetsFolder) =>
        GameCatalogAdapter.Create(GameCatalog.Load(assetsFolder ?? AssetsFolder.Locate()));
}
