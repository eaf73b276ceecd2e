using Twinrise.Game.Data;

namespace Twinrise.Game.App.Flow;

/// <summary>The display name of a level: its world's id and its place in the world ("3 - 5").</summary>
public static class LevelNames
{
    public static string Of(WorldData? world, LevelData? level)
    {
        if (world is null || level is null) return "";
        var index = -1;
        for (var i = 0; i < world.Levels.Count; i++)
            if (world.Levels[i] == level) { index = i; break; }
        return index < 0 ? "" : $"{world.DatabaseId} - {index + 1}";
    }
}
