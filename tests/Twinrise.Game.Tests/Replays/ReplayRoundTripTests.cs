/*
 * Records matches, passes each replay through the file format and checks that ReplaySimulation
 * ends with the same report, compared as JSON. Matches come from two sources: Record runs the
 * headless simulation with a file sink, while OpenWindowMatch builds a world that the test steps
 * by hand with a FixedStepDriver. In the second case the test calls Recorder.Finish for the report
 * first and only then WrittenAndRead for the replay. The lazily loaded catalog is shared, so
 * recording and playback use the same level data.
 */
using Twinrise.Game.App;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Match.Simulation;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Replays;

/// <summary>Matches recorded as they are played and played again from their files.</summary>
public sealed class ReplayRoundTripTests : IDisposable
{
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-replays-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Plays a level in the simulation, recording its replay to a file.</summary>
    internal static (SimulationReport Report, string Path) Record(string folder, int levelId, int seed, bool bot, double seconds = 300)
    {
        var path = Path.Combine(folder, $"level-{levelId}-{seed}{ReplayFile.Extension}");
        // The sink is registered from the callback that receives the simulation's world, so the
        // replay is written to the path without Record handling the session itself.
        var report = MatchSimulation.Run(Catalog.Value, Catalog.Value.Level(levelId)!, seed, bot, seconds,
            world => world.Services.Register<IReplaySink>(new ReplayFileSink(path)));
        return (report, path);
    }

    /// <summary>Opens level 101 in a world built as the window builds its own, on the window's screen.</summary>
    private static (World World, LevelSession Session, FixedStepDriver Driver) OpenWindowMatch(
        int worldSeed, int seed, bool bot, Action<World>? prepare = null)
    {
        var world = GameWorld.Create(worldSeed, dataFolder: null);
        // The touch points in these tests are pixels on this 540 by 960 screen, so another size
        // would move the zones and buttons away from them.
        world.Input.SetScreenSize(540, 960);
        // Runs before the session opens, so that a preference such as the input area is already
        // set when the match starts.
        prepare?.Invoke(world);
        var session = LevelSession.Open(world, Catalog.Value, Catalog.Value.Level(101)!, seed: seed);
        if (bot)
        {
            world.CreateObject("bot").AddComponent<AutoPlayer>();
            // The bot is added by hand here, so the recorder is told by hand too; otherwise the
            // replay would not say that a bot steered the match.
            session.Recorder.Bot = true;
        }
        return (world, session, new FixedStepDriver(world));
    }

    /// <summary>The replay the session recorded, written to a file's bytes and read back.</summary>
    private static Replay WrittenAndRead(LevelSession session)
    {
        var stream = new MemoryStream();
        ReplayFile.Write(stream, session.Recorder.Replay!);
        // Writing leaves the position at the end of the stream, and reading from there would find
        // no bytes.
        stream.Position = 0;
        return ReplayFile.Read(stream);
    }

    /// <summary>
    /// The cases cover bot matches on three levels and one match without a bot. The last number
    /// caps the seconds played, so the 5 second case checks a short recording in which nobody
    /// steers.
    /// </summary>
    [Theory]
    [InlineData(101, 1, true, 300)]
    [InlineData(108, 4, true, 300)]
    [InlineData(2, 3, true, 60)]
    [InlineData(101, 2, false, 5)]
    public void A_recorded_match_plays_again_to_the_same_report(int levelId, int seed, bool bot, double seconds)
    {
        var (report, path) = Record(_folder, levelId, seed, bot, seconds);
        var replay = ReplayFile.Read(path);
        Assert.Equal((levelId, seed, ReplayHost.Simulation, bot), (replay.LevelId, replay.Seed, replay.Host, replay.Bot));
        // One recorded step stands for one simulated frame, so a dropped or doubled step shows up
        // here before the reports are compared.
        Assert.Equal(report.Frames, replay.StepCount);
        Assert.Equal(report.ToJson(), replay.ResultJson);
        Assert.Equal(report.ToJson(), ReplaySimulation.Run(Catalog.Value, replay).ToJson());
    }

    [Fact]
    public void A_match_steered_with_the_screen_zones_plays_again_so_on_a_machine_that_follows_the_finger()
    {
        var (world, session, driver) = OpenWindowMatch(5, seed: 12, bot: false, w =>
            w.Preferences.SetInt(PlayerPrefKey.InputArea, (int)Actors.InputAreaMode.ScreenArea));
        driver.Step(2);
        // A start tap, then the left half held low and the right half held high, then swapped.
        world.Input.SetContact(1, new System.Numerics.Vector2(270, 480));
        // The contact is down for a single step and then released, which makes it a tap; the 30
        // steps after it are half a second at 60 steps a second.
        driver.Step();
        world.Input.ReleaseContact(1);
        driver.Step(30);
        // x = 60 and x = 480 lie near the two edges of the 540 wide screen, one contact in each
        // half. Every pair is held for 45 steps, and the extra step after the release separates it
        // from the next pair.
        foreach (var (leftY, rightY) in new[] { (300f, 700f), (700f, 300f), (600f, 620f) })
        {
            world.Input.SetContact(2, new System.Numerics.Vector2(60, leftY));
            world.Input.SetContact(3, new System.Numerics.Vector2(480, rightY));
            driver.Step(45);
            world.Input.ReleaseContact(2);
            world.Input.ReleaseContact(3);
            driver.Step();
        }
        var report = session.Recorder.Finish();
        var replay = WrittenAndRead(session);
        Assert.Equal(Actors.InputAreaMode.ScreenArea, replay.InputArea);
        Assert.Equal(report.ToJson(), ReplaySimulation.Run(Catalog.Value, replay).ToJson());
        // The same steps read as following the finger end elsewhere: the choice is part of the match.
        Assert.NotEqual(report.ToJson(), ReplaySimulation.Run(Catalog.Value, new Replay
        {
            LevelId = replay.LevelId, ContentVersion = replay.ContentVersion, Seed = replay.Seed, EndlessArea = replay.EndlessArea,
            BuildId = replay.BuildId, Host = replay.Host, Bot = replay.Bot, StepCount = replay.StepCount, Steps = replay.Steps,
            ResultJson = replay.ResultJson, Score = replay.Score, RecordedAt = replay.RecordedAt,
        }).ToJson());
    }

    [Fact]
    public void A_window_match_paused_and_resumed_with_the_hud_buttons_plays_again_headless_to_the_same_report()
    {
        // The window lays its interface out every frame; the headless run only when a touch needs it.
        var (world, session, driver) = OpenWindowMatch(9, seed: 31, bot: true);
        driver.Step(300);
        Assert.Equal(Phase.Gameplay, session.Controller.CurrentPhase);
        // Screen y grows upwards: 935 of 960 is close to the top edge.
        Tap(world, driver, new System.Numerics.Vector2(457, 935)); // the pause button, top right
        driver.Step(60);
        Assert.Equal(Phase.Pause, session.Controller.CurrentPhase);
        Tap(world, driver, new System.Numerics.Vector2(270, 405)); // the pause screen's resume button
        driver.Step(240);
        // Only leaving the pause is required, since the bot may have moved the match on to another
        // phase within these 240 steps.
        Assert.NotEqual(Phase.Pause, session.Controller.CurrentPhase);
        var report = session.Recorder.Finish();
        Assert.Equal(report.ToJson(), ReplaySimulation.Run(Catalog.Value, WrittenAndRead(session)).ToJson());
    }

    /// <summary>
    /// Holds the contact for two steps and runs one more after the release, so that the interface
    /// sees both the press and the release in steps of their own.
    /// </summary>
    private static void Tap(World world, FixedStepDriver driver, System.Numerics.Vector2 screenPoint)
    {
        world.Input.SetContact(9, screenPoint);
        driver.Step(2);
        world.Input.ReleaseContact(9);
        driver.Step();
    }

    [Fact]
    public void A_minute_of_play_takes_a_few_kilobytes()
    {
        var (report, path) = Record(_folder, 101, 1, bot: true);
        Assert.Equal("won", report.Result);
        Assert.InRange(report.MatchTime, 40f, 120f);
        // At 60 steps a second, 3600 steps make a minute. A match of 7200 steps in an 8000 byte
        // file counts as 4000 bytes a minute, under the limit of 5120.
        var perMinute = new FileInfo(path).Length / (report.Frames / 3600.0);
        Assert.True(perMinute < 5 * 1024, $"{new FileInfo(path).Length} bytes for {report.Frames} steps ({perMinute:0} bytes a minute)");
    }

    [Fact]
    public void A_window_match_that_lost_focus_part_way_plays_again_paused_at_the_same_step()
    {
        var (world, session, driver) = OpenWindowMatch(8, seed: 77, bot: true);
        driver.Step(400);
        Assert.Equal(Phase.Gameplay, session.Controller.CurrentPhase);
        world.SetApplicationFocus(false);
        driver.Step(200);
        Assert.Equal(Phase.Pause, session.Controller.CurrentPhase);
        var report = session.Recorder.Finish();
        var replay = WrittenAndRead(session);
        Assert.Equal(ReplayHost.Window, replay.Host);
        // 400 steps last about 6.67 s and all 600 last 10 s, so a clock that kept running after
        // the focus was lost would pass this bound.
        Assert.True(report.MatchTime < 400 / 60f, $"the clock ran on in the pause: {report.MatchTime} s");
        Assert.Equal(report.ToJson(), ReplaySimulation.Run(Catalog.Value, replay).ToJson());
    }
}
