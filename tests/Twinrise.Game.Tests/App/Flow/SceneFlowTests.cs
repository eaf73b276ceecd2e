/*
 * Drives the whole game from start-up to menu, match and back, with a real embedded server behind
 * it. Each test gets a FlowGame from Start, changes scene through the game's SceneLoader and then
 * steps frames with RunUntil until a match or the menu is up, because loads take several frames. A
 * level must be selected before CreateGameplayScene is called. Checks then read what the loader,
 * the preferences and the scene list hold afterwards. Server and player files share one temporary
 * folder per test case.
 */
using Twinrise.Game.Tests.Support;
using Twinrise.Engine.Input;
using Twinrise.Engine.Platform;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.App;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Data;
using Twinrise.Game.Tests.Data;
using Twinrise.Game.UI.Menu;
using Twinrise.Server.Hosting;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.App.Flow;

/// <summary>
/// The game's one flow, started the way the window starts it, against the real server on 127.0.0.1: consent,
/// tutorial or menu, the gameplay load behind the loading screen and the way back with each menu load type.
/// </summary>
public sealed class SceneFlowTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>, IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the files of
    /// another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-flow-").FullName;
    private EmbeddedServer _server = null!;

    /// <summary>
    /// xUnit awaits this before the test body runs, which is why _server can be declared with null!
    /// and used by Start without a check.
    /// </summary>
    public async Task InitializeAsync() => _server = await EmbeddedServer.StartAsync(Path.Combine(_folder, "server"), fixture.ServerCatalog);

    public async Task DisposeAsync()
    {
        // The server keeps its files below the folder, so it has to be stopped before the folder
        // is deleted.
        await _server.DisposeAsync();
        TemporaryFolder.DeleteWhenFree(_folder);
    }

    /// <summary>
    /// The defaults describe a returning player: consent given and tutorial done, so the game goes
    /// straight to the menu. The player name becomes a subfolder, next to the server's own.
    /// </summary>
    private FlowGame Start(bool consent = true, bool tutorialDone = true, string player = "player", int seed = 1) =>
        new(fixture.Catalog, Path.Combine(_folder, player), _server.BaseUrl, consent, tutorialDone, seed);

    /// <summary>
    /// The popup is expected exactly when consent is missing, and the first scene depends on
    /// tutorialDone alone. The four rows cover each combination of the two flags.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, "tutorial")]
    [InlineData(false, true, true, "menu")]
    [InlineData(true, false, false, "tutorial")]
    [InlineData(true, true, false, "menu")]
    public void Start_up_waits_for_consent_then_plays_the_tutorial_once_or_opens_the_menu(bool consent, bool tutorialDone, bool popup, string first)
    {
        var game = Start(consent, tutorialDone);
        game.RunUntil(() => SceneLoader.Of(game.World) is not null, "the app-wide object");
        // Thirty more frames give the popup time to appear, and in the rows without one they give
        // a wrong popup the chance to show up.
        game.Step(30);
        var ads = game.World.Services.Get<IAdvertising>();
        var store = game.World.Services.Get<IPurchases>();
        Assert.Equal(popup, game.PopupShown(UIToS.PopupName));
        if (popup)
        {
            // Nothing goes on behind the question, and advertising and purchases wait for the answer.
            Assert.False(game.Loader.IsLoading());
            Assert.False(ads.IsInitialized);
            Assert.False(store.IsInitialized);
            game.Press("AcceptButton");
            Assert.True(ads.HasConsent);
        }
        game.RunUntil(() => first == "tutorial" ? game.InMatch : game.InMenu, first);
        Assert.True(ads.IsInitialized);
        Assert.True(store.IsInitialized);
        if (first == "tutorial") Assert.Same(fixture.Catalog.Modes.TutorialLevel, game.Loader.CurrentSession!.Level);
        else Assert.Equal("Home", game.Node);
        // This holds in the tutorial rows too: the key already reads 1 once the tutorial match is
        // running, not only after it has been won.
        Assert.Equal(1, game.World.Preferences.GetInt(PlayerPrefKey.Tutorial));
        Assert.Equal(0, game.World.ExceptionCount);
    }

    /// <summary>
    /// Each row gives the load type, the menu node it should open and the DatabaseId of the level
    /// then selected. The test plays Levels[0] of the first world, id 101, so only PlayNextLevel
    /// moves on, to 102.
    /// </summary>
    public static TheoryData<MenuLoadType, string, int> Returns() => new()
    {
        { MenuLoadType.Default, "Home", 101 },
        { MenuLoadType.PlayCurrentLevel, "Play", 101 },
        { MenuLoadType.PlayNextLevel, "Play", 102 },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void Back_from_a_level_the_menu_opens_what_the_load_type_says(MenuLoadType type, string node, int selected)
    {
        var game = Start().ToMenu();
        var world = fixture.Catalog.Worlds[0];
        game.Loader.SelectLevel(world, world.Levels[0]);
        game.Loader.CreateGameplayScene();
        game.RunUntil(() => game.InMatch, "the level");
        // Keys act as fingers only during the match; the check after the return expects the switch
        // to be off again.
        Assert.True(game.World.Input.KeysAsFingers);

        game.Loader.LoadMainMenu(type);
        // Checked before any frame is stepped: LoadMainMenu has to cover the screen within the
        // call itself.
        Assert.True(game.Loader.loadingCanvas!.IsShown);
        game.RunUntil(() => game.InMenu, "the menu");
        // Reaching the menu is not the end of the transition, so twenty frames pass before the
        // node and the hidden loading screen are checked.
        game.Step(20);

        Assert.Equal(node, game.Node);
        Assert.Equal(selected, game.Loader.currentLevel!.DatabaseId);
        Assert.Equal(selected, game.World.Preferences.GetInt(PlayerPrefKey.LastStoryPlayed));
        Assert.Null(game.World.Scenes.GetSceneByName(SceneLoader.GameplaySceneName));
        Assert.False(game.Loader.loadingCanvas.IsShown);
        Assert.False(game.World.Input.KeysAsFingers);
        Assert.Empty(game.Loader.loadingAssets);
    }

    /// <summary>
    /// A worldIndex of -1 means the last world, and an expectedWorld of -1 means that world and
    /// level stay selected. In the first row the page starts at 0 and ends at 0 + 1 = 1 with
    /// worlds[1].Levels[0] selected. In the second, with three worlds for example, it starts at 2
    /// and stays there.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]    // last level of the first world: the next world's first level, one page on
    [InlineData(-1, -1, 0)]  // last level of the last world: the same level again, the page stays
    public void Next_level_after_the_last_level_of_a_world(int worldIndex, int expectedWorld, int pageStep)
    {
        var game = Start().ToMenu();
        var worlds = fixture.Catalog.Worlds;
        var world = worlds[worldIndex < 0 ? worlds.Count - 1 : worldIndex];
        var last = world.Levels[^1];
        var page = worldIndex < 0 ? worlds.Count - 1 : worldIndex;
        // SelectLevel is called directly instead of through the menu pages, so the test stores the
        // starting page itself. The expected page is counted from this value.
        game.World.Preferences.SetInt(PlayerPrefKey.LastWorldPlayed, page);
        game.Loader.SelectLevel(world, last);
        game.Loader.CreateGameplayScene();
        game.RunUntil(() => game.InMatch, "the level");

        game.Loader.LoadMainMenu(MenuLoadType.PlayNextLevel);
        game.RunUntil(() => game.InMenu, "the menu");

        var expected = expectedWorld < 0 ? world : worlds[expectedWorld];
        var expectedLevel = expectedWorld < 0 ? last : expected.Levels[0];
        Assert.Same(expected, game.Loader.currentWorld);
        Assert.Same(expectedLevel, game.Loader.currentLevel);
        Assert.Equal(expectedLevel.DatabaseId, game.World.Preferences.GetInt(PlayerPrefKey.LastStoryPlayed));
        Assert.Equal(page + pageStep, game.World.Preferences.GetInt(PlayerPrefKey.LastWorldPlayed));
    }

    /// <summary>
    /// PlayNextLevel is requested on purpose, since it would otherwise open the Play node. Home
    /// must win, and the current level must still be the tutorial level, so no next level was
    /// picked on the way.
    /// </summary>
    [Fact]
    public void Back_from_the_tutorial_the_menu_opens_home_whatever_the_button_asked()
    {
        var game = Start(tutorialDone: false);
        game.RunUntil(() => game.InMatch, "the tutorial");
        game.Loader.LoadMainMenu(MenuLoadType.PlayNextLevel);
        game.RunUntil(() => game.InMenu, "the menu");
        game.Step(20);
        Assert.Equal("Home", game.Node);
        Assert.Same(fixture.Catalog.Modes.TutorialLevel, game.Loader.currentLevel);
    }

    /// <summary>
    /// After each load the loader's endlessID, the controller's area and the settings object must
    /// all point to the same entry. Over eight loads at least two different areas must come up;
    /// repeats in a row are allowed.
    /// </summary>
    [Fact]
    public void Each_endless_load_draws_its_area_anew_and_keeps_it_for_the_match()
    {
        var game = Start(seed: 7).ToMenu();
        var modes = fixture.Catalog.Modes;
        var areas = new List<int>();
        for (var load = 0; load < 8; load++)
        {
            game.Loader.SelectLevel(modes.EndlessWorld!, modes.EndlessLevel!);
            game.Loader.CreateGameplayScene();
            game.RunUntil(() => game.InMatch, "the endless level");
            var controller = game.Loader.CurrentSession!.Controller;
            Assert.Equal(game.Loader.endlessID, controller.choosenArea);
            Assert.Same(modes.EndlessLevel!.EndlessMacroAreasSettings[game.Loader.endlessID], controller.areaSettings);
            areas.Add(game.Loader.endlessID);
            game.Loader.LoadMainMenu(MenuLoadType.PlayEndless);
            game.RunUntil(() => game.InMenu, "the menu");
        }
        Assert.True(areas.Distinct().Count() > 1, $"areas drawn: {string.Join(", ", areas)}");
    }

    [Fact]
    public void A_level_whose_template_fails_to_load_says_so_and_brings_the_menu_back()
    {
        var game = Start().ToMenu();
        // The template reference names a course that does not exist, so the load fails after it
        // has begun. The level is in no world's list, and it is passed through SetGameplaySettings
        // instead of SelectLevel.
        var broken = new LevelData { DatabaseId = 190, LevelTemplateRef = new Engine.Assets.AssetReference("Levels/World1/NoSuchCourse") };
        game.Loader.SetGameplaySettings(fixture.Catalog.Worlds[0], broken, 0, "1 - 9");
        game.Loader.CreateGameplayScene();
        // Being in the menu is not enough to wait for, as the test starts there; the popup shows
        // that the load was tried and failed.
        game.RunUntil(() => game.InMenu && game.PopupShown(MenuPopups.LevelLoadFailed), "the load failure popup");
        // A failed load must leave nothing half open: no gameplay scene, no session and no loading
        // screen over the menu.
        Assert.Null(game.World.Scenes.GetSceneByName(SceneLoader.GameplaySceneName));
        Assert.Null(game.Loader.CurrentSession);
        Assert.False(game.Loader.loadingCanvas!.IsShown);
        Assert.Equal(MenuText.Get(game.World, LocalizedStringID.TextLevelLoadFailed), game.PopupText(MenuPopups.LevelLoadFailed));
    }

    [Fact]
    public void A_second_load_while_one_runs_is_ignored_and_a_load_end_callback_runs_once()
    {
        var game = Start().ToMenu();
        var world = fixture.Catalog.Worlds[0];
        var ends = 0;
        game.Loader.SelectLevel(world, world.Levels[0]);
        game.Loader.CreateGameplayScene();
        game.Loader.RegisterOnGameplayLoadEnd(() => ends++);
        // No frame is stepped since the first CreateGameplayScene, so its load is still running
        // when these three calls arrive. None of them may replace the level being loaded or turn
        // the load back to the menu.
        game.Loader.SelectLevel(world, world.Levels[1]);
        game.Loader.CreateGameplayScene();
        game.Loader.LoadMainMenu(MenuLoadType.Default);
        game.RunUntil(() => game.InMatch, "the level");
        Assert.Equal(world.Levels[0], game.Loader.CurrentSession!.Level);
        Assert.Equal(1, ends);
        game.Loader.LoadMainMenu(MenuLoadType.Default);
        game.RunUntil(() => game.InMenu, "the menu");
        game.Loader.SelectLevel(world, world.Levels[0]);
        game.Loader.CreateGameplayScene();
        game.RunUntil(() => game.InMatch, "the level again");
        // The counter stays at 1 after a second complete load: a callback is dropped once it has
        // run, so code that wants to hear about the next load must register again.
        Assert.Equal(1, ends);
    }
}
