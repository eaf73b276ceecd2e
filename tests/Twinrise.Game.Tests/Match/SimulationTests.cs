/*
 * Plays whole matches without a window through MatchSimulation and judges them by the report that
 * comes back: its result, last phase, stars and JSON form. The runs that must be won use the bot
 * and a limit of 300 seconds, with zone steering, a smaller screen and an online session among the
 * variations. Two runs with the same seed must give the same JSON. The online run talks to a
 * server started inside the test, and both keep their data under one temporary folder.
 */
using System.Text.Json;
using Twinrise.Game.Data;
using Twinrise.Game.Match.Simulation;
using Twinrise.Game.Tests.Support;

namespace Twinrise.Game.Tests.Match;

public class SimulationTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests of this class, so the content is read once
    /// rather than for each run.
    /// </summary>
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    [Fact]
    public void A_bot_run_of_the_first_level_is_won_and_reports_every_value()
    {
        var report = MatchSimulation.Run(Catalog.Value, Catalog.Value.Level(101)!, seed: 9, bot: true, maxSeconds: 300);
        Assert.Equal("won", report.Result);
        Assert.Equal("EndLevel", report.FinalPhase);
        Assert.Equal(3, report.Score.Length);
        Assert.InRange(report.Stars, 1, 3);
        Assert.True(report.DistanceReached >= 90f);
        Assert.Equal(0, report.Exceptions);
        using var json = JsonDocument.Parse(report.ToJson());
        // The field name doubles as the assertion message, so a failure says which property the
        // JSON lacks.
        foreach (var field in new[] { "level", "result", "finalPhase", "matchTime", "distanceReached", "bounces", "lifePointsLeft", "coinsPicked", "coinsTotal", "score", "stars", "experience", "scoring" })
            Assert.True(json.RootElement.TryGetProperty(field, out _), field);
        Assert.Equal(89f, json.RootElement.GetProperty("scoring").GetProperty("timeRequired").GetSingle());
    }

    [Theory]
    [InlineData(101, 9)]
    [InlineData(104, 2)]
    public void The_bot_wins_steering_with_the_screen_zones_too(int level, int seed)
    {
        // The callback receives the world of the run and stores ScreenArea as the input
        // preference; the bot then has to win by steering through the zones.
        var report = MatchSimulation.Run(Catalog.Value, Catalog.Value.Level(level)!, seed, bot: true, maxSeconds: 300,
            world => world.Preferences.SetInt(Twinrise.Game.Foundation.PlayerPrefKey.InputArea, (int)Twinrise.Game.Actors.InputAreaMode.ScreenArea));
        Assert.Equal("won", report.Result);
        Assert.InRange(report.Stars, 1, 3);
    }

    [Fact]
    public void Without_the_bot_the_match_times_out_waiting_for_a_touch_and_seeds_repeat()
    {
        // With the bot off nothing touches the screen, so the match stays in PreMatch and a limit
        // of 5 seconds is enough to reach the timeout.
        var idle = MatchSimulation.Run(Catalog.Value, Catalog.Value.Level(101)!, seed: 1, bot: false, maxSeconds: 5);
        Assert.Equal("timeout", idle.Result);
        Assert.Equal("PreMatch", idle.FinalPhase);
        // Comparing the full JSON makes any reported value that differs between the two runs a
        // failure. The outcome itself is not asserted, so 20 seconds will do.
        var a = MatchSimulation.Run(Catalog.Value, Catalog.Value.Level(101)!, seed: 3, bot: true, maxSeconds: 20);
        var b = MatchSimulation.Run(Catalog.Value, Catalog.Value.Level(101)!, seed: 3, bot: true, maxSeconds: 20);
        Assert.Equal(a.ToJson(), b.ToJson());
    }
}

public class SmallScreenTests
{
    [Fact]
    public void The_bot_wins_on_the_default_window_size_too()
    {
        var catalog = GameCatalog.LoadDefault();
        var report = MatchSimulation.Run(catalog, catalog.Level(101)!, seed: 2, bot: true, maxSeconds: 300, screenWidth: 540, screenHeight: 960);
        Assert.Equal("won", report.Result);
    }
}

public class OnlineSimulationTests
{
    [Fact]
    public async Task An_online_run_signs_in_spends_energy_and_has_its_report_accepted()
    {
        var folder = Directory.CreateTempSubdirectory("twinrise-sim-online-").FullName;
        try
        {
            var catalog = GameCatalog.LoadDefault();
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder that holds its data.
            await using var server = await Twinrise.Server.Hosting.EmbeddedServer.StartAsync(Path.Combine(folder, "server"), Twinrise.Server.Verification.GameCatalogAdapter.Create(catalog));
            var report = MatchSimulation.RunOnline(catalog, catalog.Level(101)!, seed: 2, bot: true, maxSeconds: 300, Path.Combine(folder, "player"), server.BaseUrl);
            Assert.Equal("won", report.Result);
            Assert.NotNull(report.Online);
            Assert.True(report.Online!.SignedIn);
            Assert.True(report.Online.MatchRequested);
            Assert.True(report.Online.ReportAccepted, report.Online.MatchReport);
            Assert.True(File.Exists(Path.Combine(folder, "player", "saveData.xml")));
        }
        finally
        {
            TemporaryFolder.DeleteWhenFree(folder);
        }
    }
}
