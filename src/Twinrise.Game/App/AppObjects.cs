using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Platform.Local;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Economy;
using Twinrise.Game.Match;

namespace Twinrise.Game.App;

/// <summary>
/// Creates the managers that live for the whole run on one object kept across scene loads: the game manager,
/// the texts, the backend connection with its account cache, and the energy meter; and registers the services
/// they use (the local platform services, the backend settings, the catalog and the save file).
/// </summary>
public static class AppObjects
{
    public static GameObject Create(World world, string dataFolder, GameCatalog catalog, Uri? backendBaseUrl, Language? language = null)
    {
        world.MakeCurrent();
        LevelSession.RegisterContent(world, catalog.Assets);
        if (world.Services.TryGet<GameCatalog>() is null) world.Services.Register(catalog);
        var settings = world.Services.TryGet<BackendSettings>() ?? new BackendSettings();
        settings.BaseUrl = backendBaseUrl;
        world.Services.Register(settings);
        if (world.Services.TryGet<IGameServices>() is null)
            new LocalPlatform(dataFolder, StoreProducts(catalog), world.WallClock).RegisterIn(world);

        var app = world.CreateObject("App");
        world.Scenes.DontDestroyOnLoad(app);
        using (var batch = world.BeginAwakeBatch())
        {
            batch.Include(app);
            app.AddComponent<GameManager>();
            if (Localization.Instance is null) app.AddComponent<Localization>(l => l.languageOverride = language);
            var connection = app.CreateChild("Connection");
            var db = connection.AddComponent<DBManager>();
            connection.AddComponent<ConnectionManager>();
            if (world.Services.TryGet<SaveSystem>() is null)
                world.Services.Register(new SaveSystem(dataFolder, starsEvents: db, clock: world.WallClock));
            app.AddComponent<EnergyManager>();
        }
        return app;
    }

    /// <summary>The real-money packs as the local store sells them.</summary>
    private static IEnumerable<StoreProductDefinition> StoreProducts(GameCatalog catalog) =>
        catalog.Packs.Select(p => new StoreProductDefinition(p.Product.ToString(), p.Product.ToString(), $"{p.Quantity}", p.PriceCents / 100m));
}
