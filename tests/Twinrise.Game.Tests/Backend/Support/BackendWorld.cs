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
/// A world built as the game builds it, with the backend client's app-wide objects and recording stand-ins for the
/// services around it. Frames are stepped at a fixed rate; while nothing is due the driver waits for HTTP answers.
/// </summary>
public sealed class BackendWorld
{
    public static readonly DateTimeOffset Start = new(2025, 3, 10, 10, 0, 0, TimeSpan.Zero);

    public BackendWorld(Uri? baseUrl, GameCatalog? catalog = null, bool withConnectionManager = false, FakeTimeProvider? clock = null)
    {
        Clock = clock ?? new FakeTimeProvider(Start);
        // The world as the window and the online simulation build it; this one keeps its preferences in memory.
        World = GameWorld.Create(0, dataFolder: null, Clock);
        Driver = new FixedStepDriver(World);
        Settings = new BackendSettings { BaseUrl = baseUrl };
        var services = World.Services;
        services.Register(Settings);
        services.Register<IGameServices>(SignIn);
        services.Register<IPlayerCredentials>(SignIn);
        services.Register<IAnalytics>(Analytics);
        services.Register<IRewardQueue>(Rewards);
        services.Register<IGameplaySceneFlow>(SceneFlow);
        Popups = new TestPopups(World);
        SaveFolder = Path.Combine(Path.GetTempPath(), "twinrise-client-tests", Guid.NewGuid().ToString("N"));
        Progress = new SaveSystem(SaveFolder, new AnalyticsBridge(Analytics), clock: Clock);
        services.Register(Progress);
        if (catalog is not null)
        {
            services.Register(catalog);
        }
        var app = World.CreateObject("app");
        Energy = app.AddComponent<EnergyManager>();
        if (withConnectionManager)
        {
            var connection = app.CreateChild("connection");
            DB = connection.CreateChild("db").AddComponent<DBManager>();
            Connection = connection.AddComponent<ConnectionManager>();
        }
        else
        {
            DB = app.CreateChild("db").AddComponent<DBManager>();
        }
        Progress.StarsEvents = DB;
        Dispatcher = MainThreadDispatcher.For(World);
    }

    public FakeTimeProvider Clock { get; }
    public World World { get; }
    public FixedStepDriver Driver { get; }
    public BackendSettings Settings { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public DBManager DB { get; }
    public ConnectionManager? Connection { get; }
    public EnergyManager Energy { get; }
    public TestSignIn SignIn { get; } = new();
    public TestPopups Popups { get; }
    public TestAnalytics Analytics { get; } = new();
    public TestRewards Rewards { get; } = new();
    /// <summary>The real save file, in a folder of its own.</summary>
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
