using Twinrise.Engine.Assets;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Play;

/// <summary>
/// The game's catalog on its way: read on a worker thread from the moment the command line asks for the game, so
/// the reading runs while the world is made and the window opens; the game waits for it where it first needs it
/// (its start, before any scene exists). Its loader is there at once, for the readers that need only the folder.
/// </summary>
internal sealed class CatalogLoad
{
    private readonly Task<GameCatalog> _reading;

    internal CatalogLoad(AssetLoader assets, Task<GameCatalog> reading)
    {
        Assets = assets;
        _reading = reading;
    }

    public AssetLoader Assets { get; }

    /// <summary>Starts reading the catalog of the game's own assets folder.</summary>
    public static CatalogLoad Start() => Start(AssetsFolder.Locate());

    public static CatalogLoad Start(string assetsRoot)
    {
        var assets = new AssetLoader(assetsRoot, GameDataTypes.CreateRegistry());
        return new CatalogLoad(assets, Task.Run(() => GameCatalog.Load(assets)));
    }

    /// <summary>A catalog read already (a command that needed it to check its arguments).</summary>
    public static CatalogLoad Of(GameCatalog catalog) => new(catalog.Assets, Task.FromResult(catalog));

    /// <summary>The catalog, once read; a broken content file fails here as a direct read would.</summary>
    public GameCatalog Wait() => _reading.GetAwaiter().GetResult();
}
