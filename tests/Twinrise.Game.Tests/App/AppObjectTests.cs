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
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-app-").FullName;
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_start_up_scenes_build_the_app_wide_managers_from_the_template()
    {
        var world = new World();
        AppObjects.RegisterServices(world, _folder, Catalog.Value, backendBaseUrl: null, Language.German);
        AppObjects.RegisterStartUpScenes(world, Catalog.Value);
        world.Scenes.LoadScene(AppObjects.SplashScene);
        var driver = new FixedStepDriver(world);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        BootstrapTemplates? bootstrap = null;
        while ((bootstrap = world.FindObjectOfType<BootstrapTemplates>()) is not { IsDone: true } && DateTime.UtcNow < deadline)
        {
            driver.Step();
            Thread.Sleep(1);
        }
        Assert.True(bootstrap?.IsDone);
        AppObjects.Adopt(world, bootstrap!.AppObject!);
        Assert.NotNull(GameManager.Of(world));
        Assert.NotNull(ConnectionManager.DBManagerOf(world));
        Assert.NotNull(EnergyManager.Of(world));
        Assert.Equal("Resources/Sounds/MusicMenu", SoundManager.Of(world)!.uiSoundtrack!.Path);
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
        world.Services.Get<BackendSettings>().IsStarting = true;
        AppObjects.Create(world, _folder, Catalog.Value, backendBaseUrl: null);
        var driver = new FixedStepDriver(world);
        driver.RunSeconds(3);
        var popups = world.Ui().Navigation.Popups;
        Assert.False(popups.IsInQueue("NoNetworkRetryPopUp"));

        world.Services.Get<BackendSettings>().IsStarting = false; // no server after all
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!popups.IsInQueue("NoNetworkRetryPopUp") && DateTime.UtcNow < until)
        {
            driver.Step();
            Thread.Sleep(1);
        }
        Assert.True(popups.IsInQueue("NoNetworkRetryPopUp"));
        Assert.Equal(0, world.ExceptionCount);
    }
}
