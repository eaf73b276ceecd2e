using Microsoft.Extensions.Time.Testing;
using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Storage;
using Twinrise.Engine.Timing;
using Twinrise.Game.App;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;
using Twinrise.Game.Economy;
using Twinrise.Game.Tests.Backend.Support;

namespace Twinrise.Game.Tests.Support;

/// <summary>
/// The game's world and app-wide object built as the window builds them (<see cref="GameWorld.Create"/>, then
/// <see cref="AppObjects.Create"/>) in a data folder of the test's own, with no backend server set, so the game
/// runs offline. Sign-in, analytics and the reward queue are recording stand-ins registered first, as the backend
/// tests do. A test may prepare the player's files before the managers start (a stored record, an earlier run's
/// preferences), and start the game again in the same folder to see what the next run reads.
/// </summary>
public sealed class GameApp : IDisposable
{
    public static readonly DateTimeOffset Start = new(2025, 3, 10, 10, 0, 0, TimeSpan.Zero);

    private static readonly Lazy<GameCatalog> SharedCatalog = new(GameCatalog.LoadDefault);
    private readonly bool _ownsFolder;

    /// <param name="prepare">Runs on the fresh world before the app-wide managers are created.</param>
    /// <param name="folder">The data folder; a new temporary one when null, removed on dispose.</param>
    public GameApp(Action<World>? prepare = null, FakeTimeProvider? clock = null, string? folder = null, int seed = 0, Language? language = null)
    {
        Clock = clock ?? new FakeTimeProvider(Start);
        _ownsFolder = folder is null;
        DataFolder = folder ?? Directory.CreateTempSubdirectory("twinrise-app-").FullName;
        World = GameWorld.Create(seed, DataFolder, Clock);
        Driver = new FixedStepDriver(World);
        World.Services.Register<IGameServices>(SignIn);
        World.Services.Register<IPlayerCredentials>(SignIn);
        World.Services.Register<IAnalytics>(Analytics);
        World.Services.Register<IRewardQueue>(Rewards);
        prepare?.Invoke(World);
        App = AppObjects.Create(World, DataFolder, Catalog, backendBaseUrl: null, language);
    }

    public static GameCatalog Catalog => SharedCatalog.Value;

    public FakeTimeProvider Clock { get; }
    public string DataFolder { get; }
    public World World { get; }
    public FixedStepDriver Driver { get; }
    public GameObject App { get; }
    public TestSignIn SignIn { get; } = new() { IsSignedIn = false, SignInSucceeds = false };
    public TestAnalytics Analytics { get; } = new();
    public TestRewards Rewards { get; } = new();

    public Preferences Preferences => World.Preferences;
    public GameManager GameManager => GameManager.Of(World)!;
    public EnergyManager Energy => EnergyManager.Of(World)!;
    public Localization Localization => Localization.Of(World)!;

    /// <summary>The game started again in the same data folder, on the same clock: the player's next run.</summary>
    public GameApp NextRun(Action<World>? prepare = null, Language? language = null) =>
        new(prepare, Clock, DataFolder, language: language);

    public void Dispose()
    {
        if (_ownsFolder) TemporaryFolder.DeleteWhenFree(DataFolder);
    }
}
