using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

/// <summary>The game's own catalog, loaded once for the tests that read it.</summary>
public sealed class CatalogFixture
{
    public CatalogFixture()
    {
        AssetsRoot = AssetsFolder.Locate();
        Catalog = GameCatalog.Load(AssetsRoot);
    }

    public string AssetsRoot { get; }
    public GameCatalog Catalog { get; }
}
