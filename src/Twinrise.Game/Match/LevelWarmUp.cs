using System.Runtime.CompilerServices;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Timing;
using Twinrise.Game.Data;

namespace Twinrise.Game.Match;

/// <summary>
/// Opens a level once in a world of its own on a worker thread and plays its first frames, so what the first
/// opening of a run costs (the course's templates read, the content binder's tables built, the code of the
/// level's components compiled) is paid while the menu shows instead of in the frames of the player's opening.
/// The throwaway world shares nothing with the game's world but those caches, as the batch simulation's matches
/// share them side by side; each level is warmed once per catalog.
/// </summary>
public static class LevelWarmUp
{
    /// <summary>Frames played after the opening: the components' first frames (their starts spawn more templates).</summary>
    public const int Frames = 3;

    private static readonly ConditionalWeakTable<AssetLoader, HashSet<int>> Warmed = [];

    /// <summary>Starts warming the level on a worker thread, unless it was warmed (or is being warmed) already.</summary>
    public static Task Start(GameCatalog catalog, LevelData level)
    {
        var levels = Warmed.GetValue(catalog.Assets, _ => []);
        lock (levels)
        {
            if (!levels.Add(level.DatabaseId)) return Task.CompletedTask;
        }
        return Task.Run(() =>
        {
            // A level that cannot be opened says so when the player opens it; the warm-up only stops.
            try { Run(catalog, level); }
            catch (Exception exception) { Logs.Warn($"Level {level.DatabaseId} could not be warmed up: {exception.Message}"); }
        });
    }

    /// <summary>Opens the level in a world of its own and plays its first frames, on the calling thread.</summary>
    public static void Run(GameCatalog catalog, LevelData level)
    {
        var world = new World(seed: 1);
        world.Input.SetScreenSize(1080, 1920);
        LevelSession.Open(world, catalog, level);
        new FixedStepDriver(world).Step(Frames);
    }
}
