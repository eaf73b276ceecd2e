/*
 * Drives the game from the menu into a level, lets the match play to its end while the session
 * records it, then runs that recording through ReplaySimulation and compares the two reports. Each
 * case has its own embedded server, started before the test and stopped before the shared
 * temporary folder is deleted.
 */
using Twinrise.Game.Tests.Support;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Match.Simulation;
using Twinrise.Game.Tests.App.Flow;
using Twinrise.Game.Tests.Data;
using Twinrise.Server.Hosting;

namespace Twinrise.Game.Tests.Replays;

/// <summary>
/// A match recorded through the menu's flow, as the window plays it (the scene loader builds the level behind its
/// loading screen), plays again headless to the same report, and the server verifies it from the report's replay.
/// </summary>
public sealed class FlowReplayTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>, IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-flow-replay-").FullName;
    private EmbeddedServer _server = null!;

    public async Task InitializeAsync() => _server = await EmbeddedServer.StartAsync(Path.Combine(_folder, "server"), fixture.ServerCatalog);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        TemporaryFolder.DeleteWhenFree(_folder);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 4)]
    public void A_match_recorded_through_the_menu_flow_plays_again_headless_to_the_same_report(int world, int level)
    {
        // World and level are positions in the catalog's lists counted from zero, so (0, 1) picks
        // the second level of the first world.
        var game = new FlowGame(fixture.Catalog, Path.Combine(_folder, "player"), _server.BaseUrl).ToMenu();
        var worldData = fixture.Catalog.Worlds[world];
        game.Loader.SelectLevel(worldData, worldData.Levels[level]);
        game.Loader.CreateGameplayScene();
        game.RunUntil(() => game.InMatch, "the level");
        var session = game.Loader.CurrentSession!;
        // Set before play goes on, so that the finished recording is marked as played by the bot.
        session.Recorder.Bot = true;

        var controller = game.PlayToResult();
        Assert.Equal(Phase.EndLevel, controller.CurrentPhase);
        // Finish gives the report of the match as played; the Replay property is read after it.
        var recorded = session.Recorder.Finish();
        var replay = session.Recorder.Replay!;

        Assert.Equal(ReplayHost.Window, replay.Host);
        Assert.Equal("won", recorded.Result);
        var again = ReplaySimulation.Run(fixture.Catalog, replay);
        // Assert.True with both texts as its message prints the two reports in full, where
        // Assert.Equal would shorten them around the first difference.
        Assert.True(recorded.ToJson() == again.ToJson(), recorded.ToJson() + "\n" + again.ToJson());
        game.NoExceptions();
    }
}
