using Twinrise.Game.Data;
using Twinrise.Shared.Catalog;

namespace Twinrise.Server.Verification;

/// <summary>Loads the catalog the standalone server enforces from the game's assets folder.</summary>
public static class CatalogSource
{
    /// <summary>The catalog of <paramref name="assetsFolder"/>, or of the game's own assets folder when none is given.</summary>
    public static IServerCatalog Load(string? assetsFolder)
    {
        // The catalog is surveyed by opening every level headless; the engine's own log lines of that are not the server's.
        Engine.Diagnostics.Logs.SetConsoleEnabled(false);
        return GameCatalogAdapter.Create(GameCatalog.Load(assetsFolder ?? AssetsFolder.Locate()));
    }
}
