/*
 * Checks that the game, started while its catalog is still loading, waits for that catalog and
 * hands its worlds to the scenes. One test goes through the real command line, the other builds a
 * FlowGame around a reading that the test completes itself. Both then use Start, which follows the
 * host's order of BeforeWindow, StartProblem and Start before running frames.
 */
using Twinrise.Desktop.Commands;
using Twinrise.Desktop.Hosting;
using Twinrise.Desktop.Play;
using Twinrise.Desktop.Tests.Commands;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Timing;
using Twinrise.Game.App;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Backend.Http;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Tests.Play;

public sealed class DeferredCatalogTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for a test, so the tests do not share saved data, and Dispose
    /// removes the folder afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-catalog-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_game_started_with_no_arguments_waits_for_its_catalog_and_its_scenes_find_every_world_of_it()
    {
        var launcher = new CommandLineTests.RecordingLauncher();
        Assert.Equal(ExitCodes.Ok, TwinriseCommandLine.Run(["--data-dir", _folder, "--server", "http://127.0.0.1:9/"], launcher, TextWriter.Null, TextWriter.Null));
        var game = Assert.IsType<FlowGame>(launcher.Hosted);

        var world = Start(game);

        // This is a second, separate load of the catalog, so the worlds are compared by id and not
        // by reference.
        var expected = GameCatalog.LoadDefault().Worlds.Select(w => w.DatabaseId);
        Assert.Equal(expected, SceneLoader.Of(world)!.Worlds.Select(w => w.DatabaseId));
        game.Stop();
    }

    [Fact]
    public async Task A_catalog_still_being_read_when_the_game_starts_is_waited_for_not_skipped()
    {
        var assets = new AssetLoader(AssetsFolder.Locate(), GameDataTypes.CreateRegistry());
        var reading = new TaskCompletionSource<GameCatalog>();
        var game = new FlowGame(new CatalogLoad(assets, reading.Task));
        // Start calls BeforeWindow again, so the game has to tolerate the repeated call.
        game.BeforeWindow();
        // The reading ends on another thread while the game's start is already waiting for it.
        var reader = Task.Run(async () =>
        {
            await Task.Delay(50);
            reading.SetResult(GameCatalog.Load(assets));
        });

        var world = Start(game);

        Assert.True(reader.IsCompletedSuccessfully);
        // Being the same object shows that the scenes use the awaited catalog and not another one
        // loaded in its place.
        Assert.Same((await reading.Task).Worlds, SceneLoader.Of(world)!.Worlds);
        game.Stop();
    }

    /// <summary>Starts the game as the window host does and runs its frames until the scene flow is up (the splash and bootstrap behind it).</summary>
    private Twinrise.Engine.Core.World Start(FlowGame game)
    {
        game.BeforeWindow();
        var world = GameWorld.Create(1, _folder);
        world.Input.SetScreenSize(1080, 1920);
        Assert.Null(game.StartProblem());
        game.Start(new HostContext(world, world.Preferences, _folder, new GameSettings(_folder, new Uri("http://127.0.0.1:9/"), null, 1), () => { }));
        var driver = new FixedStepDriver(world);
        // The scene loader appears only after some frames, so frames run until it exists; the 30
        // seconds turn a hang into a failure with a message.
        Assert.True(BackendPump.RunUntil(driver, () => SceneLoader.Of(world) is not null, TimeSpan.FromSeconds(30)), "the scene flow never came up");
        // Exceptions raised inside the world are counted there, so a clean start has to be checked
        // through this number.
        Assert.Equal(0, world.ExceptionCount);
        return world;
    }
}
