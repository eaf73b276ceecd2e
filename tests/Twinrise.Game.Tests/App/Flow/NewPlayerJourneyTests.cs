using Twinrise.Game.Tests.Support;
using Twinrise.Engine.Input;
using Twinrise.Engine.Platform;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Tests.Data;
using Twinrise.Game.UI.Menu;
using Twinrise.Server.Hosting;

namespace Twinrise.Game.Tests.App.Flow;

/// <summary>
/// A new player's first sessions, started the way the window starts the game, with taps on the screen and keys,
/// against the real server on 127.0.0.1, and a second start on the same data folder after a quit.
/// </summary>
public sealed class NewPlayerJourneyTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>, IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-journey-").FullName;
    private EmbeddedServer _server = null!;

    private string ServerFolder => Path.Combine(_folder, "server");
    private string PlayerFolder => Path.Combine(_folder, "player");

    public async Task InitializeAsync() => _server = await EmbeddedServer.StartAsync(ServerFolder, fixture.ServerCatalog);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        TemporaryFolder.DeleteWhenFree(_folder);
    }

    [Fact]
    public async Task From_the_terms_through_the_tutorial_and_two_levels_to_a_quit_and_a_second_start_that_keeps_the_progress()
    {
        var worldOne = fixture.Catalog.Worlds[0];
        var (first, second) = (worldOne.Levels[0], worldOne.Levels[1]);

        var game = new FlowGame(fixture.Catalog, PlayerFolder, _server.BaseUrl, consent: false, tutorialDone: false);
        game.RunUntil(() => game.PopupShown(UIToS.PopupName), "the terms of use");
        game.Tap("AcceptButton");

        // A first start plays the tutorial level; its end popup's menu button leads home.
        game.RunUntil(() => game.InMatch, "the tutorial level");
        Assert.Same(fixture.Catalog.Modes.TutorialLevel, game.Loader.CurrentSession!.Level);
        game.PlayToResult();
        game.LeaveMatchBy("EndMenu");
        game.ToMenu();
        Assert.Equal("Home", game.Node);
        game.CloseRewardPopups();

        // Worlds, level 1-1, play: the bot wins it.
        game.Tap("WorldsButton");
        Assert.Equal("Worlds", game.Node);
        Assert.False(game.LevelButton(second).Button!.IsInteractable());
        game.TapLevel(first);
        Assert.Equal("Play", game.Node);
        game.Tap("StartMatchButton");
        game.RunUntil(() => game.InMatch, "level 1-1");
        Assert.Same(first, game.Loader.CurrentSession!.Level);
        var won = game.PlayToResult();
        Assert.True(won.hasWon);
        var stars = won.GetStars();
        Assert.InRange(stars, 1, 3);
        var coinsBefore = ConnectionManager.DBManagerOf(game.World)!.GetCurrencyValue(CoinsId);

        // "Next level" opens the play view of 1-2, and its match is played and won too.
        game.LeaveMatchBy("EndNext");
        game.ToMenu();
        game.CloseRewardPopups();
        Assert.Equal("Play", game.Node);
        Assert.Same(second, game.Loader.currentLevel);
        game.Tap("StartMatchButton");
        game.RunUntil(() => game.InMatch, "level 1-2");
        Assert.Same(second, game.Loader.CurrentSession!.Level);
        Assert.True(game.PlayToResult().hasWon);
        game.LeaveMatchBy("EndMenu");
        game.ToMenu();
        game.CloseRewardPopups();
        Assert.Equal("Home", game.Node);
        var coinsEarned = ConnectionManager.DBManagerOf(game.World)!.GetCurrencyValue(CoinsId);
        Assert.True(coinsEarned > coinsBefore, $"coins {coinsBefore} before the second match, {coinsEarned} after");
        var coinsShown = game.HomeCoins();

        // Quit from home: Escape asks, the confirmation quits.
        game.Key(Key.Escape);
        game.Step(10);
        Assert.True(game.PopupShown(MenuPopups.QuitConfirm));
        game.Tap("Confirm");
        Assert.True(game.World.Services.Get<IApplicationLifetime>().IsQuitRequested);
        Assert.Equal(0, game.World.ExceptionCount);

        // What the player earned is on disk: the save file and the server's database.
        Assert.Contains("levelId>" + first.DatabaseId + "<", File.ReadAllText(Path.Combine(PlayerFolder, "saveData.xml")));
        // The best scores come back once the server has played the matches' replays again.
        await ServerVerification.WaitUntilJudgedAsync(_server);
        await _server.DisposeAsync();
        _server = await EmbeddedServer.StartAsync(ServerFolder, fixture.ServerCatalog);

        // The second start on the same folder: no terms, no tutorial, and the worlds show the progress.
        var again = new FlowGame(fixture.Catalog, PlayerFolder, _server.BaseUrl, consent: false, tutorialDone: false);
        again.ToMenu();
        Assert.False(again.PopupShown(UIToS.PopupName));
        Assert.Equal("Home", again.Node);
        Assert.Equal(coinsShown, again.HomeCoins());
        Assert.Equal(coinsEarned.ToString(System.Globalization.CultureInfo.InvariantCulture), coinsShown);
        again.Tap("WorldsButton");
        var firstButton = again.LevelButton(first);
        Assert.Equal(stars, firstButton.stars.Count(s => s.Color.A > 0.9f));
        Assert.True(firstButton.Highscore > 0);
        Assert.True(again.LevelButton(second).Button!.IsInteractable());
        Assert.True(again.LevelButton(worldOne.Levels[2]).Button!.IsInteractable());
    }

    [Fact]
    public void The_coins_the_tutorial_end_popup_counts_are_paid_to_the_new_account()
    {
        var game = new FlowGame(fixture.Catalog, PlayerFolder, _server.BaseUrl, consent: true, tutorialDone: false);
        game.RunUntil(() => game.InMatch, "the tutorial level");
        Assert.Same(fixture.Catalog.Modes.TutorialLevel, game.Loader.CurrentSession!.Level);
        var match = game.PlayToResult();
        var earned = match.Statistics.Coins + match.Statistics.ExtraCoins;
        Assert.True(earned > 0, "the tutorial's course gives coins");

        // The end popup counts up to what the match earned, and the home screen then shows it, read from the server.
        var popup = game.World.FindObjectsOfType<Twinrise.Game.UI.EndLevel.UIShowMatchVariables>().Single();
        game.RunUntil(() => popup.CoinsShown == earned, "the end popup's coin count");
        game.LeaveMatchBy("EndMenu");
        game.ToMenu();
        game.CloseRewardPopups();
        game.RunUntil(() => ConnectionManager.DBManagerOf(game.World)!.RequestsInFlight == 0, "the account load");
        Assert.Equal(earned, ConnectionManager.DBManagerOf(game.World)!.GetCurrencyValue(CoinsId));
        Assert.Equal(earned.ToString(System.Globalization.CultureInfo.InvariantCulture), game.HomeCoins());
        Assert.Equal(0, game.World.ExceptionCount);
    }

    private static int CoinsId => 1;
}
