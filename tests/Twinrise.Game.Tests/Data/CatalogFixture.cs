using Twinrise.Game.Data;
using Twinrise.Server.Verification;
using Twinrise.Shared.Catalog;

namespace Twinrise.Game.Tests.Data;

/// <summary>The game's own catalog, loaded once for the tests that read it.</summary>
public sealed class CatalogFixture
{
    public CatalogFixture()
    {
        AssetsRoot = AssetsFolder.Locate();
        Catalog = GameCatalog.Load(AssetsRoot);
        _serverCatalog = new Lazy<IServerCatalog>(() => GameCatalogAdapter.Create(Catalog));
    }

    private readonly Lazy<IServerCatalog> _serverCatalog;

    public string AssetsRoot { get; }
    public GameCatalog Catalog { get; }

    /// <summary>The embedded server's form of the same catalog, made once as the game's start makes it.</summary>
    public IServerCatalog ServerCatalog => _serverCatalog.Value;
}
