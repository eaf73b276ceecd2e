using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Game.Data;
using Twinrise.Game.Match.Simulation;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match.Replays;

/// <summary>Keeps finished replays (the window's archive, a file named on the command line).</summary>
public interface IReplaySink
{
    void Keep(Replay replay);
}

/// <summary>
/// Records the match it belongs to: every fixed step's input as the game saw it, from the step after the level
/// opened to the first step that finds the match ended. It also keeps the match's own figures (its frames, the
/// most objects its course held), so the report of a replayed match is the report of the match it recorded.
/// </summary>
public sealed class MatchRecorder : Component, IInputObserver
{
    private readonly ReplaySteps.Writer _steps = new();
    private ModalityManager? _controller;
    private LevelData? _level;
    private int _exceptionsAtStart;

    public int Seed { get; private set; }
    public int EndlessArea { get; private set; }

    /// <summary>Who plays the match; the window's by default.</summary>
    public ReplayHost Host { get; set; } = ReplayHost.Window;

    /// <summary>Whether the autoplayer plays.</summary>
    public bool Bot { get; set; }

    public long Frames => _steps.StepCount;
    public int PeakObjects { get; private set; }

    /// <summary>The finished replay and its report, once the match ended.</summary>
    public Replay? Replay { get; private set; }
    public SimulationReport? Report { get; private set; }

    internal void Begin(ModalityManager controller, LevelData level, int seed, int endlessArea)
    {
        _controller = controller;
        controller.Recorder = this;
        _level = level;
        Seed = seed;
        EndlessArea = endlessArea;
        _exceptionsAtStart = World.ExceptionCount;
        World.Input.Observer = this;
        // The scene flow hands the level over inside the controller's first frame, whose input was built before
        // the recorder existed; a level opened directly is handed over in its first recorded step. That frame's
        // input is the replay's first step either way, or a replay of the flow would start a frame late.
        if (controller.HasHadFirstFrame) _steps.Add(World.Input);
    }

    protected override void OnDestroy()
    {
        if (World.Input.Observer == this) World.Input.Observer = null;
    }

    void IInputObserver.FrameBuilt(InputState input)
    {
        if (Replay is not null || _controller is null) return;
        if (!_controller.IsAlive())
        {
            input.Observer = null;
            return;
        }
        if (_controller.CurrentPhase == Phase.EndLevel || _steps.StepCount >= ReplayFile.MaxSteps)
        {
            Finish();
            return;
        }
        if ((_steps.StepCount & 63) == 1) SampleObjects();
        _steps.Add(input);
    }

    /// <summary>Ends the recording now and reports the match as it stands; later calls return the same report.</summary>
    public SimulationReport Finish()
    {
        if (Report is not null) return Report;
        var controller = _controller ?? throw new InvalidOperationException("The recorder belongs to no match.");
        var level = _level!;
        SampleObjects();
        var ended = controller.CurrentPhase == Phase.EndLevel;
        var stars = controller.GetStars();
        var outcome = !ended ? SimulationOutcome.Timeout
            : controller.Statistics.Lives <= 0 || (stars == 0 && !level.IsEndless) ? SimulationOutcome.Lost
            : SimulationOutcome.Won;
        Report = SimulationReport.Of(controller, level, Seed, Bot, outcome, Frames, PeakObjects, World.ExceptionCount - _exceptionsAtStart,
            ended ? controller.ScoreParts() : [0, 0, 0]);
        var root = World.Services.TryGet<AssetLoader>()?.Root;
        Replay = new Replay
        {
            LevelId = level.DatabaseId,
            ContentVersion = root is null ? "" : ContentVersion.Of(root, level),
            Seed = Seed,
            EndlessArea = EndlessArea,
            BuildId = BuildId.Current,
            Host = Host,
            Bot = Bot,
            InputArea = controller.inputController?.areaMode ?? Actors.InputAreaMode.FollowTheTouch,
            Loadout = controller.Loadout ?? MatchLoadout.Default,
            StepCount = _steps.StepCount,
            Steps = _steps.ToArray(),
            ResultJson = Report.ToJson(),
            Score = Report.Score[^1],
            RecordedAt = World.WallClock.GetUtcNow().UtcDateTime,
        };
        if (World.Input.Observer == this) World.Input.Observer = null;
        if (_steps.StepCount > 0) World.Services.TryGet<IReplaySink>()?.Keep(Replay);
        return Report;
    }

    private void SampleObjects()
    {
        var count = Count(Transform);
        if (count > PeakObjects) PeakObjects = count;
    }

    private static int Count(Transform node)
    {
        var count = 1;
        for (var i = 0; i < node.ChildCount; i++) count += Count(node.GetChild(i));
        return count;
    }
}
