namespace Twinrise.Game.Data;

/// <summary>
/// The local story progress, written whole as "saveData.xml": worlds bought, the unlocked levels with their
/// best stars, and the experience the level bar last showed. Field names and order are the file's element
/// names and order.
/// </summary>
public class SaveData
{
    /// <summary>Ids of the worlds unlocked by purchase.</summary>
    public List<int> worldsUnlocked = [];

    /// <summary>One entry per unlocked level, in the order they were unlocked.</summary>
    public List<LevelData> levels = [];

    /// <summary>The account experience the level bar last finished animating to.</summary>
    public uint lastSyncExperience;

    /// <summary>An unlocked level: it is completed when it has at least one star.</summary>
    public class LevelData
    {
        public int levelId = -1;
        public int stars;

        public LevelData() { }

        public LevelData(int levelId, int stars)
        {
            this.levelId = levelId;
            this.stars = stars;
        }
    }
}
