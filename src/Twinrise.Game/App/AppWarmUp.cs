using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Scenes;
using Twinrise.Engine.Timing;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Data;

namespace Twinrise.Game.App;

/// <summary>
/// Builds the app-wide object and the main menu once in a world of its own on a worker thread while the start-up
/// screens show, and plays their first frames, so what their first building in a run costs (their code compiled
/// and its types loaded, the content binder's tables, the interface's first layout) is paid there instead of in the
/// frames where the player's own app object wakes and the menu is built. The throwaway world shares only those
/// caches with the game's world: its files go to a folder of its own, removed afterwards, and it has no server.
/// </summary>
public static class AppWarmUp
{
    /// <summary>Frames played once the menu is up: the components' first frames and the first layout.</summary>
    public const int Frames = 3;

    /// <summary>Starts the warm-up on a worker thread, in a folder of its own; a fault only stops it (the real start-up reports its own).</summary>
    public static Task Start(GameCatalog catalog) => Task.Run(() =>
    {
        var folder = Directory.CreateTempSubdirectory("twinrise-warm-up-").FullName;
        try { Run(catalog, folder); }
        catch (Exception exception) { Logs.Warn($"The start-up could not be warmed up: {exception.Message}"); }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { }
        }
    });

    /// <summary>
    /// Builds the app-wide object and the menu in a world of its own, with its files in <paramref name="folder"/>
    /// and no server, and plays their first frames, on the calling thread.
    /// </summary>
    public static void Run(GameCatalog catalog, string folder)
    {
        var world = GameWorld.Create(seed: 1, folder);
        world.Input.SetScreenSize(1080, 1920);
        AppObjects.Create(world, folder, catalog, backendBaseUrl: null);
        AppObjects.RegisterStartUpScenes(world, catalog);
        world.Scenes.LoadScene(SceneLoader.MainMenuSceneName, LoadSceneMode.Additive);
        new FixedStepDriver(world).Step(Frames);
    }
}
