using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Game.App;
using Twinrise.Game.Backend;
using Twinrise.Game.Backend.Http;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;
using Twinrise.Game.UI.Menu;

namespace Twinrise.Game.Tests.Backend;

/// <summary>
/// The level ranking as the game runs it: the app-wide object and its popups built the way the window builds
/// them, signed in against a backend that answers as each case says.
/// </summary>
public sealed class RankingAnswerTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>, IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-ranking-").FullName;
    private CannedBackend _server = null!;

    public async Task InitializeAsync() => _server = await CannedBackend.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private const string Good = "Ace|50.5|30|200.0|101|201|9000|1|other";

    [Theory]
    // A row the client cannot read is the server's fault, not the network's: fillers, and no popup.
    [InlineData(200, "0\tAce|50.5|30", new[] { "filler", "filler", "filler" }, false)]
    [InlineData(200, "0\tAce|50.5|30|200.0|ball|201|9000|1|other", new[] { "filler", "filler", "filler" }, false)]
    [InlineData(200, "0\t" + Good + "\tbroken", new[] { "Ace", "filler", "filler" }, false)]
    // A refused request is not the network either; a failed one is.
    [InlineData(200, "2:unknown level", new[] { "filler", "filler", "filler" }, false)]
    [InlineData(200, "0\t" + Good, new[] { "Ace", "filler", "filler" }, false)]
    [InlineData(503, "", new[] { "filler", "filler", "filler" }, true)]
    public void The_no_network_popup_shows_only_when_the_request_failed(int status, string answer, string[] lines, bool popup)
    {
        var world = GameWorld.Create(seed: 1, _folder);
        MenuPopups.Register(world);
        _server.Answer = page => page == "v1.0.5/GetLevelLeaderboard.php" ? (status, answer) : (200, "0");
        AppObjects.Create(world, _folder, fixture.Catalog, _server.BaseUrl);
        var driver = new FixedStepDriver(world);
        Assert.True(BackendPump.RunUntil(driver,
            () => ConnectionManager.Of(world)?.GameServiceConnected == true && ConnectionManager.DBManagerOf(world) is { IsIdle: true }, TimeSpan.FromSeconds(20)));
        var popups = world.Ui().Navigation.Popups;
        Assert.False(popups.IsInQueue("NoNetworkMessagePopUp"));

        var level = fixture.Catalog.Worlds[0].Levels[0];
        var fillers = level.FakeLeaderboard.Select(f => f.Username).ToHashSet();
        var shown = new List<string>();
        var ranking = ConnectionManager.DBManagerOf(world)!.StartRoutine(ConnectionManager.DBManagerOf(world)!.CoGetLevelLeaderboard(level,
            (_, name, _, _, _, _, _, _) => shown.Add(fillers.Contains(name) ? "filler" : name)));
        Assert.True(BackendPump.RunUntil(driver, () => ranking.IsDone, TimeSpan.FromSeconds(20)));
        driver.Step(5);

        Assert.Equal(lines, shown);
        Assert.Equal(popup, popups.IsInQueue("NoNetworkMessagePopUp"));
        Assert.Equal(0, world.ExceptionCount);
    }
}
