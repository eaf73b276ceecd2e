using Twinrise.Engine.Core;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>What the menu shows of a level: its title and the player's best score from the account's completed-level row.</summary>
public static class MenuLevels
{
    /// <summary>The best score on a level as the server last reported it (0 when never completed or offline).</summary>
    public static int Highscore(World world, LevelData level)
    {
        var row = ConnectionManager.DBManagerOf(world)?.GetLevelCompletedData(level.DatabaseId);
        return row is { Length: > 1 } ? row[1] : 0;
    }

    /// <summary>"World 1 · Level 3", in the player's language.</summary>
    public static string Title(World game, WorldData world, LevelData level)
    {
        var index = IndexOf(world, level);
        return MenuText.Get(game, LocalizedStringID.WorldName, world.DatabaseId) + " · " + MenuText.Get(game, LocalizedStringID.LevelName, index + 1);
    }

    public static int IndexOf(WorldData world, LevelData level)
    {
        for (var i = 0; i < world.Levels.Count; i++)
            if (world.Levels[i] == level) return i;
        return -1;
    }
}
