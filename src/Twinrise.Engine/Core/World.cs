using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Input;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Routines;
using Twinrise.Engine.Scenes;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Core;

/// <summary>
/// The running game: scenes of objects, the frame clock, input, randomness and the engine's systems.
/// One call to <see cref="Step"/> is one frame, in this order:
/// <list type="number">
/// <item>clock advance, then the <see cref="FrameStage.BeginFrame"/> systems (input, scene loading);</item>
/// <item>first-frame hooks of components enabled before this frame;</item>
/// <item>per-frame hooks, then the <see cref="FrameStage.AfterUpdate"/> systems (tweens, animators, physics triggers);</item>
/// <item>routines whose wait is over;</item>
/// <item>late per-frame hooks, then the <see cref="FrameStage.AfterLateUpdate"/> systems (particles, audio, drawing lists);</item>
/// <item>routines waiting for the end of the frame, then the <see cref="FrameStage.EndOfFrame"/> systems;</item>
/// <item>destruction of the objects and components destroyed during the frame.</item>
/// </list>
/// Within a stage the systems run in the order their types declare (<see cref="RunsBeforeAttribute"/>,
/// <see cref="RunsAfterAttribute"/>), not in the order they were first used.
/// </summary>
public sealed partial class World
{
    private readonly FrameSystemOrder _systems = new();
    private readonly FailureLog _failures;
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<(GameObject Target, double Time)> _delayedDestroys = [];
    private readonly List<GameObject> _batchRoots = [];
    private int _batchDepth;

    /// <summary>The engine's frame systems, whose declared order is checked once, with the first world.</summary>
    private static readonly Lazy<bool> EngineOrderChecked = new(() =>
    {
        FrameSystemOrder.CheckDeclarations(
        [
            typeof(InputState), typeof(SceneManager), typeof(Assets.Templates.PendingInstantiations), typeof(UI.UiSystem),
            typeof(Audio.AudioSystem), typeof(Platform.Local.LocalAdvertising), typeof(Tweening.TweenSystem),
            typeof(Animation.AnimationSystem), typeof(Physics.Physics2D.TriggerStep), typeof(Rendering.RenderScene),
        ]);
        return true;
    });

    public World(int seed = 0, TimeProvider? wallClock = null)
    {
        _ = EngineOrderChecked.Value;
        _failures = new FailureLog(this);
        Random = new GameRandom(seed);
        EffectsRandom = new GameRandom(seed);
        WallClock = wallClock ?? TimeProvider.System;
        Lifecycle = new ComponentLifecycle(this);
        Routines = new RoutineScheduler(this);
        Input = new InputState(this);
        Scenes = new SceneManager(this);
        AddSystem(FrameStage.BeginFrame, Input);
        AddSystem(FrameStage.BeginFrame, Scenes);
    }

    public GameClock Clock { get; } = new();
    /// <summary>
    /// The calendar date and time (daily counters, energy, file stamps), the same abstraction the server reads; tests
    /// move a fake one. Frame time is <see cref="Clock"/>, which the drivers step and which is not wall-clock.
    /// </summary>
    public TimeProvider WallClock { get; set; }
    public GameRandom Random { get; }

    /// <summary>
    /// Randomness for looks only (particles, shards, rotations of effects): it never touches <see cref="Random"/>,
    /// so an effect that starts on a frame the wall clock decides cannot change the match a seed and input play.
    /// </summary>
    public GameRandom EffectsRandom { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public ServiceRegistry Services { get; } = new();

    /// <summary>Work on other threads whose result the frames are waiting for (drivers that step freely wait for it).</summary>
    public OutsideWork OutsideWork { get; } = new();

    /// <summary>The player's persistent settings; in memory until a host opens the file in the data folder.</summary>
    public Storage.Preferences Preferences { get; set; } = new();

    /// <summary>
    /// Class-wide slots by type, one set per world: the game's singletons live in their world, so several
    /// worlds (parallel tests) never share them.
    /// </summary>
    public Dictionary<Type, object> Slots { get; } = [];

    /// <summary>Exceptions thrown by game code and caught by the frame loop so far.</summary>
    public int ExceptionCount { get; private set; }
    public Exception? LastException { get; private set; }

    /// <summary>Set while <see cref="Step"/> runs.</summary>
    public bool IsInFrame { get; private set; }

    internal ComponentLifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }

    public int RunningRoutineCount => Routines.RunningCount;

    /// <summary>Creates a root object in the active scene, or a child when a parent is given.</summary>
    public GameObject CreateObject(string name, Transform? parent = null, bool active = true) =>
        parent is null ? Scenes.ActiveScene.CreateObject(name, active) : parent.GameObject.CreateChild(name, active);

    /// <summary>
    /// Adds a system to a stage, in the place its type declares (<see cref="RunsBeforeAttribute"/>,
    /// <see cref="RunsAfterAttribute"/>), whatever was added before it.
    /// </summary>
    public void AddSystem(FrameStage stage, IFrameSystem system) => _systems.Add(stage, system);

    public void RemoveSystem(FrameStage stage, IFrameSystem system) => _systems.Remove(stage, system);

    /// <summary>The systems of a stage in the order they run.</summary>
    public IReadOnlyList<IFrameSystem> SystemsIn(FrameStage stage) => _systems.In(stage);

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Step(float deltaTime)
    {
        IsInFrame = true;
        var preferences = Preferences;
        preferences.BeginBatch();
        try
        {
            Clock.Advance(deltaTime);
            RunSystems(FrameStage.BeginFrame);
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            RunSystems(FrameStage.AfterUpdate);
            Routines.Advance();
            Lifecycle.RunLateUpdates();
            RunSystems(FrameStage.AfterLateUpdate);
            Routines.AdvanceEndOfFrame();
            RunSystems(FrameStage.EndOfFrame);
            ProcessDestroys();
        }
        finally
        {
            IsInFrame = false;
            EndSaveBatch(preferences);
        }
    }

    /// <summary>Writes the preferences the frame saved, once; a failed write is reported like a failing hook.</summary>
    private void EndSaveBatch(Storage.Preferences preferences)
    {
        try { preferences.EndBatch(); }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            ReportException(exception, null, nameof(Storage.Preferences.Save));
        }
    }

    private void RunSystems(FrameStage stage)
    {
        var systems = _systems.In(stage);
        for (var i = 0; i < systems.Count; i++)
        {
            try { systems[i].Tick(this, stage); }
            catch (Exception exception) { ReportException(exception, null, systems[i].GetType().Name); }
        }
    }

    // ----- deferred creation hooks -----

    /// <summary>
    /// Opens a batch in which creation hooks wait: objects built inside it get their hooks only when the
    /// outermost batch closes, so every hook sees the whole tree. Include each built root in the batch.
    /// </summary>
    public AwakeBatch BeginAwakeBatch()
    {
        _batchDepth++;
        return new AwakeBatch(this);
    }

    internal bool IsAwakeDeferred(GameObject _) => _batchDepth > 0;

    internal void IncludeInBatch(GameObject root) => _batchRoots.Add(root);

    internal void EndAwakeBatch()
    {
        if (--_batchDepth > 0) return;
        var roots = _batchRoots.ToArray();
        _batchRoots.Clear();
        foreach (var root in roots)
            if (root.IsAlive()) root.RunDeferredActivation();
    }

    internal void RunDeferred(Action build, IEnumerable<GameObject> roots)
    {
        using var batch = BeginAwakeBatch();
        foreach (var root in roots) batch.Include(root);
        build();
    }

    // ----- errors -----

    internal void Invoke(Component component, Action<Component> hook, string hookName)
    {
        try { hook(component); }
        catch (Exception exception) { ReportException(exception, component, hookName); }
    }

    /// <summary>
    /// Counts an exception from game code and logs it the first time this source and hook throw; the frame goes
    /// on, as the player's game would. A component that keeps throwing is disabled (see <see cref="FailureLog"/>).
    /// </summary>
    public void ReportException(Exception exception, Component? source, string where)
    {
        ExceptionCount++;
        LastException = exception;
        _failures.Report(exception, source, where);
    }

    /// <summary>How many times the component's (or, by name, a system's) <paramref name="where"/> has thrown.</summary>
    public int FailureCount(object source, string where) => _failures.CountOf(source, where);
}

/// <summary>Where in the frame an engine system runs.</summary>
public enum FrameStage { BeginFrame = 0, AfterUpdate = 1, AfterLateUpdate = 2, EndOfFrame = 3 }

/// <summary>An engine subsystem advanced at a fixed stage of every frame.</summary>
public interface IFrameSystem
{
    void Tick(World world, FrameStage stage);
}

/// <summary>A scope that defers creation hooks; see <see cref="World.BeginAwakeBatch"/>.</summary>
public readonly struct AwakeBatch : IDisposable
{
    private readonly World _world;

    internal AwakeBatch(World world) => _world = world;

    public void Include(GameObject root) => _world.IncludeInBatch(root);

    public void Dispose() => _world.EndAwakeBatch();
}
