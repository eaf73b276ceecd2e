using Twinrise.Game.Backend;
using Twinrise.Game.Data;

namespace Twinrise.Game.App.Flow;

public sealed partial class SceneLoader
{
    /// <summary>
    /// Asks the server for a match on the selected level (the server spends its energy); the go-ahead starts the
    /// gameplay load. <paramref name="noEnergy"/> hears of a shortfall, <paramref name="failed"/> of a server that
    /// cannot be reached or refused the request. False when nothing was asked (no level, a load running, offline).
    /// </summary>
    public bool RequestMatch(Action? noEnergy, Action? failed)
    {
        var level = currentLevel;
        var db = ConnectionManager.DBManagerOf(World);
        if (level is null || currentWorld is null || IsLoading() || db is null) return false;
        db.SendMatchRequest(level.DatabaseId, level.EnergyCost, noEnergy, failed ?? (() => { }));
        return true;
    }

    /// <summary>Selects a level with what the account knows of it (best score) and its display name.</summary>
    public void SelectLevel(WorldData world, LevelData level)
    {
        var row = ConnectionManager.DBManagerOf(World)?.GetLevelCompletedData(level.DatabaseId);
        SetGameplaySettings(world, level, row is { Length: > 1 } ? row[1] : 0, LevelNames.Of(world, level));
    }
}
