using System.Text.Json;
using System.Text.Json.Serialization;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match.Bots;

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

    /// <summary>Real seconds spent stepping frames (not in the JSON, which stays the same for a seed).</summary>
    [JsonIgnore] public double LoopSeconds { get; init; }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = false,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}

public sealed record ScoringParameters(
    float TimeRequired, float TimeWeight, float CoinsWeight, int BaseScore, IReadOnlyList<StarStepValues> StarSteps,
    float MinCompletionCoinPercentage, int BaseExperience, int SingleStarMultiplier);

public sealed record StarStepValues(float CoinPercentageStep, float TimeStep);

/// <summary>
/// Runs one level headless at a fixed 60 frames per second, with or without the autoplayer, and reports the
/// result. A lost match declines the revive; the same seed plays the same match.
/// </summary>
public static class MatchSimulation
{
    public static SimulationReport Run(GameCatalog catalog, LevelData level, int seed, bool bot, double maxSeconds, Action<World>? prepare = null, int screenWidth = 1080, int screenHeight = 1920)
    {
        var world = new World(seed);
        world.Input.SetScreenSize(screenWidth, screenHeight);
        prepare?.Invoke(world);
        var session = LevelSession.Open(world, catalog, level, endlessArea: level.EndlessMacroAreasSettings.Count > 0 ? world.Random.Range(0, level.EndlessMacroAreasSettings.Count) : 0);
        if (bot) world.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
        var driver = new FixedStepDriver(world);
        var controller = session.Controller;
        var maxFrames = (long)Math.Ceiling(maxSeconds / driver.StepSeconds);
        var peak = 0;
        var outcome = SimulationOutcome.Timeout;
        var loop = System.Diagnostics.Stopwatch.StartNew();
        for (long frame = 0; frame < maxFrames; frame++)
        {
            driver.Step();
            if ((frame & 63) == 0) peak = Math.Max(peak, CountObjects(world));
            if (controller.CurrentPhase == Phase.GameLost)
            {
                outcome = SimulationOutcome.Lost;
                controller.ChangePhase(Phase.EndLevel);
                break;
            }
            if (controller.CurrentPhase == Phase.EndLevel)
            {
                outcome = SimulationOutcome.Won;
                break;
            }
        }
        loop.Stop();
        peak = Math.Max(peak, CountObjects(world));
        var finalPhase = controller.CurrentPhase;
        var score = finalPhase == Phase.EndLevel ? controller.CalculateScore() : [0, 0, 0];
        var stars = controller.GetStars();
        if (outcome == SimulationOutcome.Won && stars == 0 && !level.IsEndless) outcome = SimulationOutcome.Lost;
        return new SimulationReport
        {
            Level = level.Path,
            DatabaseId = level.DatabaseId,
            Seed = seed,
            Bot = bot,
            Result = outcome.ToString().ToLowerInvariant(),
            FinalPhase = finalPhase.ToString(),
            Frames = world.Clock.FrameCount,
            MatchTime = controller.GetTime(),
            DistanceReached = controller.DistanceReached,
            Bounces = controller.bouncesCount,
            LifePointsLeft = controller.GetPlayerHp(),
            CoinsPicked = controller.GetPickedCoins(),
            CoinsTotal = controller.GetTotalCoins(),
            Score = score,
            Stars = stars,
            Experience = level.CalculateExperience(stars),
            Scoring = new ScoringParameters(level.TimeRequired, controller.TimeWeight, controller.CoinsWeight, controller.BaseScore,
                level.StarSteps.Select(s => new StarStepValues(s.CoinPercentageStep, s.TimeStep)).ToArray(),
                level.MinCompletionCoinPercentage, level.BaseExperience, level.SingleStarMultiplier),
            PeakObjects = peak,
            Exceptions = world.ExceptionCount,
            LoopSeconds = loop.Elapsed.TotalSeconds,
        };
    }

    private static int CountObjects(World world)
    {
        var count = 0;
        foreach (var scene in world.Scenes.LoadedScenes)
            foreach (var root in scene.Roots) count += Count(root);
        return count;
    }

    private static int Count(GameObject node)
    {
        var count = 1;
        foreach (var child in node.Transform.Children) count += Count(child.GameObject);
        return count;
    }
}
