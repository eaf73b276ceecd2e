/*
 * Checks that the app-wide managers and services are built and wired together, with no backend
 * address given. Services are registered on a world first; then the managers come either from the
 * start-up scenes, whose finished template is adopted, or directly from AppObjects.Create. Work
 * that finishes off the main thread is awaited through BackendPump, which steps the world until a
 * condition holds or the time runs out.
 */
using Twinrise.Game.Backend.Http;
using Twinrise.Game.Tests.Support;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Game.App;
using Twinrise.Game.Audio;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Economy;
using Twinrise.Game.UI.Menu;

namespace Twinrise.Game.Tests.App;

public sealed class AppObjectTests : IDisposable
{
    /// <summary>
    /// The test framework creates the class anew for each test, so each has its own data folder.
    /// The catalog below is static and lazy, so it is loaded once and shared.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-app-").FullName;
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    public void Dispose() => TemporaryFolder.DeleteWhenFree(_folder);

    [Fact]
    public void The_start_up_scenes_build_the_app_wide_managers_from_the_template()
    {
        var world = new World();
        AppObjects.RegisterServices(world, _folder, Catalog.Value, backendBaseUrl: null, Language.German);
        AppObjects.RegisterStartUpScenes(world, Catalog.Value);
        world.Scenes.LoadScene(AppObjects.SplashScene);
        var driver = new FixedStepDriver(world);
        // Assigned inside the wait's condition, which searches again at each check. Once the wait
        // succeeds it is neither null nor unfinished, which the use of AppObject below relies on.
        BootstrapTemplates? bootstrap = null;
        // The app object's template is read on a worker thread; the pump waits for it between frames.
        Assert.True(BackendPump.RunUntil(driver, () => (bootstrap = world.FindObjectOfType<BootstrapTemplates>()) is { IsDone: true }, TimeSpan.FromSeconds(20)),
            $"the bootstrap did not finish ({BackendPump.Describe(world)})");
        AppObjects.Adopt(world, bootstrap!.AppObject!);
        Assert.NotNull(GameManager.Of(world));
        Assert.NotNull(ConnectionManager.DBManagerOf(world));
        Assert.NotNull(EnergyManager.Of(world));
        Assert.Equal("Resources/Sounds/MusicMenu", SoundManager.Of(world)!.uiSoundtrack!.Path);
        // Being present is not enough: the service must be the very manager found in the world, or
        // sounds would go to another object.
        Assert.Same(SoundManager.Of(world), world.Services.Get<Twinrise.Game.Content.ISoundEffects>());
        Assert.Equal(1, Twinrise.Engine.Audio.AudioSystem.Of(world).ListenerCount);
        Assert.Equal(Language.German, Localization.Of(world)!.CurrentLanguage);
        Assert.Same(ConnectionManager.DBManagerOf(world), world.Services.Get<SaveSystem>().StarsEvents);
    }

    [Fact]
    public void The_desktop_advertisements_announce_the_game()
    {
        var world = new World();
        AppObjects.RegisterServices(world, _folder, Catalog.Value, backendBaseUrl: null);
        // Without a backend address the local advertising is registered; IsType accepts that exact
        // class and no subclass.
        var ads = Assert.IsType<Twinrise.Engine.Platform.Local.LocalAdvertising>(world.Services.Get<Twinrise.Engine.Platform.IAdvertising>());
        ads.Initialize();

        ads.ShowRewardedVideo(_ => { });

        Assert.Equal("Climb higher!", ads.Current!.Creative.Headline);
        Assert.Contains("endless mode", ads.Current.Creative.Body);
    }

    [Fact]
    public void Connecting_waits_while_the_server_is_starting_and_a_failure_shows_the_retry_popup_once()
    {
        var world = new World();
        MenuPopups.Register(world);
        AppObjects.RegisterServices(world, _folder, Catalog.Value, backendBaseUrl: null);
        // The settings exist only after RegisterServices, and the flag has to be up before Create
        // builds the managers that connect.
        world.Services.Get<BackendSettings>().IsStarting = true;
        AppObjects.Create(world, _folder, Catalog.Value, backendBaseUrl: null);
        var driver = new FixedStepDriver(world);
        driver.RunSeconds(3);
        var popups = world.Ui().Navigation.Popups;
        Assert.False(popups.IsInQueue("NoNetworkRetryPopUp"));

        world.Services.Get<BackendSettings>().IsStarting = false; // no server after all
        Assert.True(BackendPump.RunUntil(driver, () => popups.IsInQueue("NoNetworkRetryPopUp"), TimeSpan.FromSeconds(20)),
            $"no retry popup ({BackendPump.Describe(world)})");
        // Exceptions thrown in a frame are counted by the world and do not reach the test, so the
        // count has to be checked.
        Assert.Equal(0, world.ExceptionCount);
    }
}
