using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Storage;
using Twinrise.Engine.UI;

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

    /// <summary>
    /// The world of an offline run that draws nothing (<c>sim</c>, a replay played again, the server's checks): the
    /// preferences in memory, the screen of the given size, and the interface laid out only when a touch needs it.
    /// </summary>
    public static World CreateHeadless(int seed, int screenWidth, int screenHeight)
    {
        var world = Create(seed, dataFolder: null);
        world.Input.SetScreenSize(screenWidth, screenHeight);
        world.Ui().LayoutOnDemand = true;
        return world;
    }
}
