using Twinrise.Game.Data;

namespace Twinrise.Game.Backend.Services;

/// <summary>The local save file's story progress, as the match report updates it.</summary>
public interface ILocalProgress
{
    /// <summary>Keeps the better star count of the level.</summary>
    void SaveStars(LevelData level, int stars);

    bool IsUnlocked(LevelData level);

    void UnlockLevel(int levelId);
}
