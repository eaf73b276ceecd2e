using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Game.App;
using Twinrise.Game.Audio;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Audio;

/// <summary>The app-wide object built the way the game builds it, with its preferences in a data folder.</summary>
internal sealed class SoundApp
{
    private static readonly Lazy<GameCatalog> SharedCatalog = new(GameCatalog.LoadDefault);

    /// <summary>Rendered sounds shared by the test run: each is rendered once per version of its description.</summary>
    public static readonly string SharedCache = Path.Combine(Path.GetTempPath(), "twinrise-tests-audio");

    public SoundApp(string dataFolder, Action<World>? beforeCreate = null)
    {
        World = GameWorld.Create(1, dataFolder);
        if (beforeCreate is null) GameAudio.EnsureInstalled(World, Catalog.Assets.Root, SharedCache);
        else beforeCreate(World);
        App = AppObjects.Create(World, dataFolder, Catalog, backendBaseUrl: null);
        Driver = new FixedStepDriver(World);
        Sound = SoundManager.Of(World)!;
    }

    public static GameCatalog Catalog => SharedCatalog.Value;

    public World World { get; }
    public GameObject App { get; }
    public FixedStepDriver Driver { get; }
    public SoundManager Sound { get; }
    public AudioSystem Audio => AudioSystem.Of(World);

    /// <summary>Steps frames until the condition holds; clip loads run on worker threads, so this waits in real time too.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The sound did not get there in time.");
            Driver.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs a routine of the manager to its end.</summary>
    public void Run(System.Collections.IEnumerator routine)
    {
        var running = Sound.StartRoutine(routine);
        StepUntil(() => running.IsDone);
    }

    public MacroAreaSettings Area(int number) => Catalog.Assets.Load<MacroAreaSettings>($"Resources/Areas/Area{number}");
}
