using System.Text.Json;
using System.Text.Json.Serialization;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match.Simulation;

/// <summary>How a simulated match ended.</summary>
public enum SimulationOutcome { Won, Lost, Timeout }

/// <summary>Everything a headless match reports: the run, the result and the level's scoring parameters.</summary>
public sealed record SimulationReport
{
    public required string Level { get; init; }
    public required int DatabaseId { get; init; }
    public required int Seed { get; init; }
    public required bool Bot { get; init; }
    public required string Result { get; init; }
    public required string FinalPhase { get; init; }
    public required long Frames { get; init; }
    public required float MatchTime { get; init; }
    public required float DistanceReached { get; init; }
    public required int Bounces { get; init; }
    public required int LifePointsLeft { get; init; }
    public required int CoinsPicked { get; init; }
    public required int CoinsTotal { get; init; }
    public required int[] Score { get; init; }
    public required int Stars { get; init; }
    public required int Experience { get; init; }
    public required ScoringParameters Scoring { get; init; }
    public required int PeakObjects { get; init; }
    public required int Exceptions { get; init; }

    /// <summary>The backend side of an online run; null when the run was offline.</summary>
    public OnlineResult? Online { get; init; }

    /// <summary>Real seconds spent stepping frames (not in the JSON, which stays the same for a seed).</summary>
    [JsonIgnore] public double LoopSeconds { get; init; }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>The report of a match as it stands: its figures, its result and the level's scoring parameters.</summary>
    public static SimulationReport Of(ModalityManager controller, LevelData level, int seed, bool bot, SimulationOutcome outcome,
        long frames, int peakObjects, int exceptions, int[] score)
    {
        var stars = controller.GetStars();
        return new SimulationReport
        {
            Level = level.Path,
            DatabaseId = level.DatabaseId,
            Seed = seed,
            Bot = bot,
            Result = outcome.ToString().ToLowerInvariant(),
            FinalPhase = controller.CurrentPhase.ToString(),
            Frames = frames,
            MatchTime = controller.Statistics.Time,
            DistanceReached = controller.Statistics.Distance,
            Bounces = controller.Statistics.Bounces,
            LifePointsLeft = controller.Statistics.Lives,
            CoinsPicked = controller.Statistics.PickedCoins,
            CoinsTotal = controller.Statistics.TotalCoins,
            Score = score,
            Stars = stars,
            Experience = level.CalculateExperience(stars),
            Scoring = MatchSimulation.Scoring(level, controller.TimeWeight, controller.CoinsWeight, controller.BaseScore),
            PeakObjects = peakObjects,
            Exceptions = exceptions,
        };
    }
}

public sealed record ScoringParameters(
    float TimeRequired, float TimeWeight, float CoinsWeight, int BaseScore, IReadOnlyList<StarStepValues> StarSteps,
    float MinCompletionCoinPercentage, int BaseExperience, int SingleStarMultiplier);

public sealed record StarStepValues(float CoinPercentageStep, float TimeStep);

/// <summary>What the server made of an online run: sign-in, the match request and the report.</summary>
public sealed record OnlineResult(string Server, bool SignedIn, bool MatchRequested, string MatchReport, bool ReportAccepted, bool EventsDelivered);

/// <summary>
/// Runs one level headless at a fixed 60 frames per second, with or without the autoplayer, and reports the
/// result. A lost match declines the revive; the same seed plays the same match.
/// </summary>
public static class MatchSimulation
{
    /// <param name="loadout">The skins and consumables taken in; the ones the world's player wears when none is given.</param>
    public static SimulationReport Run(GameCatalog catalog, LevelData level, int seed, bool bot, double maxSeconds, Action<World>? prepare = null, int screenWidth = 1080, int screenHeight = 1920,
        MatchLoadout? loadout = null)
    {
        // Offline runs keep their preferences in memory: the same seed plays the same match on any machine.
        var world = App.GameWorld.CreateHeadless(seed, screenWidth, screenHeight);
        prepare?.Invoke(world);
        var session = Open(world, catalog, level, seed, loadout);
        return Play(session, new FixedStepDriver(world), level, seed, bot, maxSeconds, online: null);
    }

    private static LevelSession Open(World world, GameCatalog catalog, LevelData level, int seed, MatchLoadout? loadout) =>
        LevelSession.Open(world, catalog, level, endlessArea: level.EndlessMacroAreasSettings.Count > 0 ? world.Random.Range(0, level.EndlessMacroAreasSettings.Count) : 0, seed: seed,
            loadout: loadout);

    /// <summary>
    /// Plays the match online through the game's own flow: signs in with the local profile of the data folder,
    /// asks the server for the match as the play button does (spending energy), lets the scene flow build the
    /// level behind its loading screen, plays it, and waits for the report and the event updates.
    /// </summary>
    public static SimulationReport RunOnline(GameCatalog catalog, LevelData level, int seed, bool bot, double maxSeconds, string dataFolder, Uri baseUrl, Replays.IReplaySink? record = null)
    {
        var world = App.GameWorld.Create(seed, dataFolder);
        if (record is not null) world.Services.Register(record);
        world.Input.SetScreenSize(1080, 1920);
        App.AppObjects.Create(world, dataFolder, catalog, baseUrl);
        App.AppObjects.RegisterStartUpScenes(world, catalog);
        var loader = App.Flow.SceneLoader.Of(world)!;
        var driver = new FixedStepDriver(world);
        var wait = TimeSpan.FromSeconds(30);
        var signedIn = Backend.Http.BackendPump.RunUntil(driver,
            () => Backend.ConnectionManager.Of(world)?.State is Backend.ConnectionState.Online or Backend.ConnectionState.Offline
                  && Backend.ConnectionManager.DBManagerOf(world) is { IsIdle: true }, wait)
            && Backend.ConnectionManager.Of(world)?.State == Backend.ConnectionState.Online;
        var db = Backend.ConnectionManager.DBManagerOf(world)!;
        var refused = false;
        loader.SelectLevel(Match.LevelSession.WorldOf(catalog, level), level);
        loader.RequestMatch(() => refused = true, () => refused = true);
        Backend.Http.BackendPump.RunUntil(driver, () => loader.CurrentSession is not null || refused, wait);
        if (loader.CurrentSession is not { } session)
        {
            var offline = MatchRefused(world, level, seed, bot);
            return offline with { Online = new OnlineResult(baseUrl.ToString(), signedIn, false, "NotSent", false, db.IsIdle) };
        }
        db.ForgetLastMatchReport();
        var report = Play(session, driver, level, seed, bot, maxSeconds, online: null);
        Backend.Http.BackendPump.RunUntil(driver, () => db.IsIdle && (db.lastMatchReport is not null || report.Stars == 0), wait);
        var status = db.lastMatchReport?.ToString() ?? "NotSent";
        return report with { Online = new OnlineResult(baseUrl.ToString(), signedIn, true, status, db.lastMatchReport == Backend.CompletionStatus.Done, db.IsIdle) };
    }

    private static SimulationReport MatchRefused(World world, LevelData level, int seed, bool bot) => new()
    {
        Level = level.Path, DatabaseId = level.DatabaseId, Seed = seed, Bot = bot, Result = "noenergy", FinalPhase = Phase.None.ToString(),
        Frames = world.Clock.FrameCount, MatchTime = 0, DistanceReached = 0, Bounces = 0, LifePointsLeft = 0, CoinsPicked = 0, CoinsTotal = 0,
        Score = [0, 0, 0], Stars = 0, Experience = 0, PeakObjects = 0, Exceptions = world.ExceptionCount,
        Scoring = Scoring(level, 1f, 1f, 100),
    };

    internal static ScoringParameters Scoring(LevelData level, float timeWeight, float coinsWeight, int baseScore) =>
        new(level.TimeRequired, timeWeight, coinsWeight, baseScore,
            level.StarSteps.Select(s => new StarStepValues(s.CoinPercentageStep, s.TimeStep)).ToArray(),
            level.MinCompletionCoinPercentage, level.BaseExperience, level.SingleStarMultiplier);

    private static SimulationReport Play(LevelSession session, FixedStepDriver driver, LevelData level, int seed, bool bot, double maxSeconds, OnlineResult? online)
    {
        var world = session.World;
        if (bot) world.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
        var recorder = session.Recorder;
        recorder.Host = Replays.ReplayHost.Simulation;
        recorder.Bot = bot;
        var maxFrames = (long)Math.Ceiling(maxSeconds / driver.StepSeconds);
        var loop = System.Diagnostics.Stopwatch.StartNew();
        RunSimulationSteps(session, driver, maxFrames);
        loop.Stop();
        return recorder.Finish() with { Online = online, LoopSeconds = loop.Elapsed.TotalSeconds };
    }

    /// <summary>
    /// Steps a simulated match until it ends or the frames run out. A lost match declines the revive at once;
    /// a finished match is scored and reported as the end-of-match screen does.
    /// </summary>
    internal static void RunSimulationSteps(LevelSession session, FixedStepDriver driver, long maxFrames, ReplayBudget? budget = null)
    {
        var controller = session.Controller;
        for (long frame = 0; frame < maxFrames; frame++)
        {
            budget?.Check(frame);
            driver.Step();
            if (controller.CurrentPhase == Phase.GameLost) controller.ChangePhase(Phase.EndLevel);
            if (controller.CurrentPhase == Phase.EndLevel) break;
        }
        if (controller.CurrentPhase == Phase.EndLevel) controller.CalculateScore();
    }
}
