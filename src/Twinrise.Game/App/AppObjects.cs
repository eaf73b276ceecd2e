using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Platform.Local;
using Twinrise.Engine.Scenes;
using Twinrise.Game.Audio;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Economy;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Match;
using Twinrise.Game.UI.Menu;

namespace Twinrise.Game.App;

/// <summary>
/// The managers that live for the whole run on one object kept across scene loads (the game manager, the texts,
/// the backend connection with its account cache, the energy meter, the sound), and the services they use: the local
/// platform services, the backend settings, the catalog and the save file.
/// </summary>
public static class AppObjects
{
    public const string SplashScene = "Splash";
    public const string BootstrapScene = "Bootstrap";
    public const string AppObjectTemplate = "App/AppObject";
    public const string MenuSoundtrack = "Resources/Sounds/MusicMenu";

    /// <summary>Registers what the app-wide managers look up; call it before they are created.</summary>
    public static void RegisterServices(World world, string dataFolder, GameCatalog catalog, Uri? backendBaseUrl, Language? language = null)
    {
        LevelSession.RegisterContent(world, catalog.Assets);
        GameAudio.EnsureInstalled(world, catalog.Assets.Root, dataFolder);
        if (world.Services.TryGet<GameCatalog>() is null) world.Services.Register(catalog);
        var settings = world.Services.TryGet<BackendSettings>() ?? new BackendSettings();
        settings.BaseUrl = backendBaseUrl;
        world.Services.Register(settings);
        if (language is { } chosen) world.Services.Register(new LanguageChoice(chosen));
        if (world.Services.TryGet<IGameServices>() is null)
            new LocalPlatform(dataFolder, StoreProducts(catalog), world.WallClock, GameAdCreatives.All).RegisterIn(world);
        if (world.Services.TryGet<SaveSystem>() is null)
            world.Services.Register(new SaveSystem(dataFolder, clock: world.WallClock));
        // Granted rewards show as a plain list until a reward manager registers in its place.
        UI.Menu.PlainRewardQueue.RegisterIfMissing(world);
    }

    /// <summary>Builds the app-wide object in code, at once (simulations and tools that skip the start-up scenes).</summary>
    public static GameObject Create(World world, string dataFolder, GameCatalog catalog, Uri? backendBaseUrl, Language? language = null)
    {
        RegisterServices(world, dataFolder, catalog, backendBaseUrl, language);
        var app = world.CreateObject("App");
        using (var batch = world.BeginAwakeBatch())
        {
            batch.Include(app);
            app.AddComponent<GameManager>();
            if (Localization.Of(world) is null) app.AddComponent<Localization>();
            app.AddComponent<SoundManager>(m => m.uiSoundtrack = catalog.Assets.Load<ScriptableSound>(MenuSoundtrack));
            // The game's sound is not placed in the world, so the ears live as long as the sound manager.
            app.AddComponent<AudioListener>();
            var connection = app.CreateChild("Connection");
            connection.AddComponent<DBManager>();
            connection.AddComponent<ConnectionManager>();
            app.AddComponent<EnergyManager>();
            app.AddComponent<SceneLoader>(loader => loader.runStartUp = false);
        }
        Adopt(world, app);
        return app;
    }

    /// <summary>
    /// Registers the game's scenes (the splash, the bootstrap that instantiates the app-wide object, the main
    /// menu) and the popups of the popup queue.
    /// </summary>
    public static void RegisterStartUpScenes(World world, GameCatalog catalog)
    {
        var assets = catalog.Assets;
        world.Scenes.Register(SplashScene, scene => assets.LoadTemplate("App/Splash").Instantiate(world, null, scene));
        world.Scenes.Register(BootstrapScene, scene => assets.LoadTemplate("App/Bootstrap").Instantiate(world, null, scene));
        MainMenuScene.Register(world, catalog);
        MenuPopups.Register(world);
    }

    /// <summary>
    /// The game as a player starts it: the services, the scenes, and the splash scene loaded; from there the
    /// bootstrap builds the app-wide object, whose scene flow takes over. The window and the tests start here.
    /// </summary>
    public static void StartGame(World world, string dataFolder, GameCatalog catalog, Uri? backendBaseUrl, Language? language = null)
    {
        RegisterServices(world, dataFolder, catalog, backendBaseUrl, language);
        RegisterStartUpScenes(world, catalog);
        world.Scenes.LoadScene(SplashScene);
    }

    /// <summary>Keeps the app-wide object for the whole run and connects the save file to the account's events.</summary>
    public static void Adopt(World world, GameObject app)
    {
        world.Scenes.DontDestroyOnLoad(app);
        if (world.Services.TryGet<SaveSystem>() is { } save && app.GetComponentInChildren<DBManager>() is { } db) save.StarsEvents = db;
    }

    /// <summary>The real-money packs as the local store sells them.</summary>
    private static IEnumerable<StoreProductDefinition> StoreProducts(GameCatalog catalog) =>
        catalog.Packs.Select(p => new StoreProductDefinition(p.Product.ToString(), p.Product.ToString(), $"{p.Quantity}", p.PriceCents / 100m));
}
