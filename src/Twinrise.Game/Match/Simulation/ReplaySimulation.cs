using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match.Simulation;

/// <summary>A replay this game will not play: another level, content that has changed since, or malformed input.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>
/// Plays a replay again headless: the same level, content, seed and screen, the recorded input fed to every fixed
/// step, and the match built the way its recorder's host built it. The report is the one the recorded run made.
/// </summary>
public static class ReplaySimulation
{
    /// <exception cref="ReplayRefusedException">The replay cannot be played by this game; the message says why.</exception>
    public static SimulationReport Run(GameCatalog catalog, Replay replay) => Run(catalog, replay, budget: null);

    /// <summary>Plays a replay again within a budget: one that runs past it is refused.</summary>
    /// <exception cref="ReplayRefusedException">The replay cannot be played by this game, or not within the budget.</exception>
    /// <exception cref="OperationCanceledException">The budget's cancellation was requested.</exception>
    public static SimulationReport Run(GameCatalog catalog, Replay replay, ReplayBudget? budget)
    {
        var level = Check(catalog, replay);
        var session = Open(CreateWorld(replay), catalog, level, replay);
        var world = session.World;
        var recorder = session.Recorder;
        recorder.Host = replay.Host;
        recorder.Bot = replay.Bot;
        var driver = new FixedStepDriver(world);
        var loop = System.Diagnostics.Stopwatch.StartNew();
        budget?.Start();
        if (replay.Host == ReplayHost.Simulation)
        {
            MatchSimulation.RunSimulationSteps(session, driver, replay.StepCount, budget);
        }
        else
        {
            for (var step = 0; step < replay.StepCount && session.Controller.CurrentPhase != Phase.EndLevel; step++)
            {
                budget?.Check(step);
                driver.Step();
            }
        }
        loop.Stop();
        return recorder.Finish() with { LoopSeconds = loop.Elapsed.TotalSeconds };
    }

    /// <summary>The level a replay plays, once this game is sure it can play it: the level, its content, its area, its input and its loadout.</summary>
    /// <exception cref="ReplayRefusedException">The replay cannot be played by this game; the message says why.</exception>
    public static LevelData Check(GameCatalog catalog, Replay replay)
    {
        var level = catalog.Level(replay.LevelId);
        if (level is null || !level.LevelTemplateRef.IsSet || !catalog.Assets.ContentExists(level.LevelTemplateRef))
            throw new ReplayRefusedException($"the replay is of level {replay.LevelId}, which this game does not have");
        var version = ContentVersion.Of(catalog, level);
        if (replay.ContentVersion != version)
            throw new ReplayRefusedException($"the replay was recorded on content version {replay.ContentVersion} of level {replay.LevelId}; this game's course is version {version}");
        var areas = Math.Max(1, level.EndlessMacroAreasSettings.Count);
        if (replay.EndlessArea >= areas) throw new ReplayRefusedException($"the replay names area {replay.EndlessArea}; level {replay.LevelId} has {areas}");
        if (replay.Loadout.Problem(catalog) is { } problem) throw new ReplayRefusedException("the replay " + problem);
        try
        {
            ReplayPlayer.Check(replay);
            ReplaySteps.FirstScreen(replay);
        }
        catch (ReplayFormatException exception) { throw new ReplayRefusedException(exception.Message); }
        return level;
    }

    /// <summary>The headless world a checked replay plays in: its seed and the screen of its first step.</summary>
    public static World CreateWorld(Replay replay)
    {
        var screen = ReplaySteps.FirstScreen(replay);
        return App.GameWorld.CreateHeadless(replay.Seed, screen.Width, screen.Height);
    }

    /// <summary>
    /// Opens a checked replay's match in a world of its own: the recorded input fed to its steps, the same seed and
    /// area, the bars steered the recorded way, and the recorded skins and consumables in place before the first step.
    /// </summary>
    public static LevelSession Open(World world, GameCatalog catalog, LevelData level, Replay replay)
    {
        world.Input.Playback = new ReplayPlayer(replay);
        var session = LevelSession.Open(world, catalog, level, replay.EndlessArea, replay.Seed, replay.Loadout);
        session.SteerAs(replay.InputArea);
        return session;
    }
}

/// <summary>
/// How long playing a replay again may take (a server plays replays its clients send): checked every few steps,
/// so a replay that would run too long is refused after little more than the budget.
/// </summary>
public sealed class ReplayBudget(TimeSpan time, CancellationToken cancellation = default)
{
    private const int CheckEvery = 256;
    private long _started;

    internal void Start() => _started = System.Diagnostics.Stopwatch.GetTimestamp();

    internal void Check(long step)
    {
        if (step % CheckEvery != 0) return;
        cancellation.ThrowIfCancellationRequested();
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_started) > time)
            throw new ReplayRefusedException($"playing it took longer than the budget of {time.TotalSeconds:0.###} s (stopped at step {step})");
    }
}
