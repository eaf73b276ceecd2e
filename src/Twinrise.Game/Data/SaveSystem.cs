using System.Xml;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Storage;

namespace Twinrise.Game.Data;

/// <summary>
/// The local story progress: which levels are unlocked with how many stars, which worlds were bought, and
/// the experience the level bar last showed. Loads "saveData.xml" from the persistent data folder once, when
/// created, and rewrites the whole file after every change. Main thread only.
/// </summary>
public sealed class SaveSystem : IWorldUnlocks
{
    public const string FileName = "saveData.xml";
    public const string CheatUnlockedLevel = "CHEAT: unlocked level";

    private readonly TimeProvider _clock;
    private readonly Func<Stream, Stream>? _wrapWrites;
    private SaveData _saveData;

    /// <param name="persistentDataFolder">The folder of the player's files; the save file lies directly in it.</param>
    public SaveSystem(string persistentDataFolder, IGameAnalytics? analytics = null, IStarsCollectedEvents? starsEvents = null, TimeProvider? clock = null)
        : this(persistentDataFolder, analytics, starsEvents, clock, null) { }

    /// <param name="wrapWrites">Lets tests put a faulty stream between the serializer and the file.</param>
    internal SaveSystem(string persistentDataFolder, IGameAnalytics? analytics, IStarsCollectedEvents? starsEvents, TimeProvider? clock,
        Func<Stream, Stream>? wrapWrites)
    {
        FilePath = Path.Combine(persistentDataFolder, FileName);
        Analytics = analytics;
        StarsEvents = starsEvents;
        _clock = clock ?? TimeProvider.System;
        _wrapWrites = wrapWrites;
        _saveData = GetSaveData();
    }

    public string FilePath { get; }

    /// <summary>Where the refused star results are reported.</summary>
    public IGameAnalytics? Analytics { get; set; }

    /// <summary>Told the star total after every better result (the events client, once it exists).</summary>
    public IStarsCollectedEvents? StarsEvents { get; set; }

    /// <summary>The current record. Change it only through the operations of this class.</summary>
    public SaveData Data => _saveData;

    /// <summary>The experience the level bar last finished animating to; setting it writes the file.</summary>
    public uint LastSyncExp
    {
        get => _saveData.lastSyncExperience;
        set
        {
            _saveData.lastSyncExperience = value;
            RawSave();
        }
    }

    /// <summary>
    /// Reads the file. No file is the first start: a fresh record, and nothing is written until the first
    /// change. A file that cannot be read is moved aside (with one warning) and a fresh record is used.
    /// </summary>
    public SaveData GetSaveData()
    {
        SaveData? record;
        try
        {
            record = XMLUtilities.LoadFromXML(FilePath, () => new SaveData());
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException or IOException or UnauthorizedAccessException)
        {
            AtomicFile.MoveAside(FilePath, _clock.GetUtcNow().UtcDateTime, (e.InnerException ?? e).Message);
            record = null;
        }
        record ??= new SaveData();
        // An element written as nil reads as null; the record never holds nulls.
        record.worldsUnlocked ??= [];
        record.levels ??= [];
        record.levels.RemoveAll(level => level is null);
        return record;
    }

    /// <summary>
    /// Writes the record, replacing the file in one step. A failed write (a full disk) is reported and leaves
    /// the previous file whole; the record stays in memory and goes out with the next change.
    /// </summary>
    public void RawSave()
    {
        try
        {
            XMLUtilities.WriteInXML(FilePath, _saveData, typeof(SaveData), _wrapWrites);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logs.Warn($"{FileName} could not be written ({e.Message}); the progress is kept until the next save.");
        }
    }

    /// <summary>The first entry of the level, or null.</summary>
    public SaveData.LevelData? GetLevelData(int levelId) => _saveData.levels.Find(level => level.levelId == levelId);

    public bool IsUnlocked(LevelData level) => GetLevelData(level.DatabaseId) is not null || level.DefaultUnlocked;

    public bool IsCompleted(LevelData level) => GetLevelData(level.DatabaseId) is { stars: > 0 };

    /// <summary>Whether the world was bought.</summary>
    public bool IsUnlocked(WorldData world) => _saveData.worldsUnlocked.Contains(world.DatabaseId);

    /// <summary>
    /// Unlocked when bought or free from the start; locked while any level of the previous world is not
    /// completed; otherwise offered for purchase when buy-only or when the previous world's stars reach the
    /// requirement, else locked.
    /// </summary>
    public WorldState GetWorldLockState(WorldData? prevWorld, WorldData world)
    {
        if (IsUnlocked(world) || world.StarsRequired == 0) return WorldState.Unlocked;
        if (prevWorld is not null && prevWorld.Levels.Any(level => !IsCompleted(level))) return WorldState.Locked;
        if (world.StarsRequired < 0) return WorldState.Unlockable;
        return GetStarsCollected(prevWorld) >= world.StarsRequired ? WorldState.Unlockable : WorldState.Locked;
    }

    /// <summary>
    /// Keeps the better star count of a level and reports the new total. A level that is neither unlocked nor
    /// unlocked by default cannot have been played: the result is refused and reported.
    /// </summary>
    public void SaveStars(LevelData level, int stars)
    {
        var entry = GetLevelData(level.DatabaseId);
        if (entry is null && level.DefaultUnlocked)
        {
            UnlockLevel(level.DatabaseId);
            entry = GetLevelData(level.DatabaseId);
        }
        if (entry is null)
        {
            Analytics?.Error(AnalyticsSeverity.Critical, CheatUnlockedLevel);
            return;
        }
        if (entry.stars >= stars) return;
        entry.stars = stars;
        RawSave();
        StarsEvents?.UpdateStarsCollectedEvent(GetAllStarsCollected());
    }

    /// <summary>Adds an entry with no stars and writes the file. Callers unlock only levels that are still locked.</summary>
    public void UnlockLevel(int levelId)
    {
        _saveData.levels.Add(new SaveData.LevelData(levelId, 0));
        RawSave();
    }

    /// <summary>Records a bought world and writes the file.</summary>
    public void UnlockWorld(int worldId)
    {
        _saveData.worldsUnlocked.Add(worldId);
        RawSave();
    }

    public int GetStarsCollected(LevelData level) => GetLevelData(level.DatabaseId)?.stars ?? 0;

    public int GetStarsCollected(WorldData? world) => world?.Levels.Sum(GetStarsCollected) ?? 0;

    public int GetAllStarsCollected() => _saveData.levels.Sum(level => level.stars);
}
