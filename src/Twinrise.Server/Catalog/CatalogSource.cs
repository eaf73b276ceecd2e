namespace Twinrise.Server.Catalog;

/// <summary>Loads the catalog the standalone server enforces.</summary>
public static class CatalogSource
{
    public static IServerCatalog Load(string? assetsFolder) =>
        throw new NotSupportedException("Loading the catalog from the assets folder is not available in this build.");
}
