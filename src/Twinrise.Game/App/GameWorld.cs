using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Storage;

namespace Twinrise.Game.App;

/// <summary>
/// Builds the world every way of running the game steps: the window (the game, <c>play</c>, <c>attract</c>) and
/// the online simulation. With a data folder the player's files are got ready first: temporaries that a killed
/// run left behind are removed, and <see cref="World.Preferences"/> is the preferences file of that folder, so
/// what one run sets is there in the next. Without one (offline simulations, tools) the preferences stay in memory.
/// </summary>
public static class GameWorld
{
    public static World Create(int seed, string? dataFolder, TimeProvider? wallClock = null)
    {
        var world = new World(seed, wallClock);
        if (dataFolder is not null)
        {
            StaleTemporaries.Remove(dataFolder, world.WallClock.GetUtcNow().UtcDateTime);
            world.Preferences = Preferences.OpenInFolder(dataFolder, world.WallClock);
        }
        world.Services.Register(world.Preferences);
        return world;
    }
}
