using Microsoft.Extensions.Time.Testing;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Game.App;
using Twinrise.Game.Backend;
using Twinrise.Game.Backend.Http;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;
using Twinrise.Game.Economy;

namespace Twinrise.Game.Tests.Backend.Support;

/// <summary>
/// The game's world and app-wide objects built by <see cref="AppObjects.Create"/>, as the online simulation builds
/// them, pointed at a test's server. The platform services the builder would make locally (sign-in, analytics, the
/// reward queue) are recording stand-ins registered first, which the builder keeps. Frames are stepped at a fixed
/// rate; while nothing is due the driver waits for HTTP answers.
/// </summary>
public sealed class BackendWorld
{
    public static readonly DateTimeOffset Start = new(2025, 3, 10, 10, 0, 0, TimeSpan.Zero);

    /// <param name="watchStartUp">
    /// Whether the test watches the account load the connection starts at creation; otherwise that load is stepped
    /// to its end here, so the test begins with the game signed in and idle.
    /// </param>
    public BackendWorld(Uri? baseUrl, GameCatalog catalog, bool watchStartUp = false, FakeTimeProvider? clock = null)
    {
        Clock = clock ?? new FakeTimeProvider(Start);
        SaveFolder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "twinrise-client-tests", Guid.NewGuid().ToString("N"))).FullName;
        World = GameWorld.Create(0, SaveFolder, Clock);
        Driver = new FixedStepDriver(World);
        var services = World.Services;
        services.Register<IGameServices>(SignIn);
        services.Register<IPlayerCredentials>(SignIn);
        services.Register<IAnalytics>(Analytics);
        services.Register<IRewardQueue>(Rewards);
        Popups = new TestPopups(World);
        App = AppObjects.Create(World, SaveFolder, catalog, baseUrl, Language.English);
        // A match start is watched, not played: the stand-in counts the gameplay loads the scene flow would build.
        services.Register<IGameplaySceneFlow>(SceneFlow);
        Settings = services.Get<BackendSettings>();
        Progress = services.Get<SaveSystem>();
        DB = ConnectionManager.DBManagerOf(World)!;
        Connection = ConnectionManager.Of(World)!;
        Energy = EnergyManager.Of(World)!;
        Dispatcher = MainThreadDispatcher.For(World);
        if (!watchStartUp)
        {
            RunUntil(() => Connection.State != ConnectionState.Connecting && DB.IsIdle, "the start-up account load");
        }
    }

    public FakeTimeProvider Clock { get; }
    public World World { get; }
    public FixedStepDriver Driver { get; }

    /// <summary>The app-wide object the builder made.</summary>
    public GameObject App { get; }

    public BackendSettings Settings { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public DBManager DB { get; }
    public ConnectionManager Connection { get; }
    public EnergyManager Energy { get; }
    public TestSignIn SignIn { get; } = new();
    public TestPopups Popups { get; }
    public TestAnalytics Analytics { get; } = new();
    public TestRewards Rewards { get; } = new();

    /// <summary>The real save file, in the data folder of this game.</summary>
    public SaveSystem Progress { get; }

    public string SaveFolder { get; }
    public TestSceneFlow SceneFlow { get; } = new();

    /// <summary>
    /// Steps frames until the condition holds; fails the test once the timeout passed in the world's own time. A
    /// wait may cover an answer from the server or a delay of the game such as a retry or an animation: the pump
    /// waits for answers between frames, so neither depends on how busy the machine is.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, double timeoutSeconds = 20)
    {
        if (!BackendPump.RunUntil(Driver, condition, TimeSpan.FromSeconds(timeoutSeconds)))
        {
            Assert.Fail($"timed out waiting for {what} ({BackendPump.Describe(World)})");
        }
    }

    /// <summary>Runs a routine on the backend client until it ends.</summary>
    public void Run(System.Collections.IEnumerator routine, string what)
    {
        var running = DB.StartRoutine(routine);
        RunUntil(() => running.IsDone, what);
    }

    /// <summary>Steps until no request of the backend client is waiting for an answer.</summary>
    public void RunUntilIdle(string what) => RunUntil(() => World.RunningRoutineCount == 0, what);

    /// <summary>Steps a few frames, giving answers already on their way time to arrive.</summary>
    public void Settle(int frames = 30)
    {
        for (var i = 0; i < frames; i++)
        {
            Driver.Step();
            Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(2));
        }
    }
}
