/*
 * Covers the rules by which the save system unlocks levels and worlds, keeps the best stars and
 * decides when to write or report. Each test opens a save system on its own temporary folder with
 * a recorder for outgoing reports and a counter for writes. Tests about persistence open a second
 * save system on the same folder, which must find everything there. Levels and worlds are built on
 * the spot and are recognised by their database id.
 */
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

/// <summary>
/// Takes both the star and the analytics role, so one list shows the calls of both in order. Tests
/// compare that list as a whole, so an unexpected call also fails them.
/// </summary>
internal sealed class RecordingStarsEvents : IStarsCollectedEvents, IGameAnalytics
{
    public List<string> Calls { get; } = [];
    public void UpdateStarsCollectedEvent(int stars) => Calls.Add($"stars {stars}");
    public void ResourceSource(string currency, float amount, string itemType, string itemId) => Calls.Add("source");
    public void Error(AnalyticsSeverity severity, string message) => Calls.Add($"{severity} {message}");
}

public sealed class SaveSystemTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-save-").FullName;
    private readonly RecordingStarsEvents _reports = new();
    /// <summary>
    /// Rises by one each time the save system asks for its output stream, so it counts writes and
    /// not bytes.
    /// </summary>
    private int _writes;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string SavePath => Path.Combine(_folder, SaveSystem.FileName);

    /// <summary>
    /// The recorder is passed twice, once for each role, and the stream goes back unchanged so that
    /// the writes are real.
    /// </summary>
    private SaveSystem Open() => new(_folder, _reports, _reports, null, stream => { _writes++; return stream; });

    /// <summary>
    /// Gives a new object on each call, so a test that mentions the same level twice also shows
    /// that matching goes by id and not by reference.
    /// </summary>
    private static LevelData Level(int id, bool defaultUnlocked = false) => new() { DatabaseId = id, DefaultUnlocked = defaultUnlocked };

    /// <summary>
    /// A level unlocked by default is playable without an entry in the record, but that does not
    /// make it completed.
    /// </summary>
    [Fact]
    public void At_the_first_start_only_levels_unlocked_by_default_are_playable_and_no_file_exists_until_a_change()
    {
        var save = Open();

        Assert.False(save.IsUnlocked(Level(101)));
        Assert.True(save.IsUnlocked(Level(102, defaultUnlocked: true)));
        Assert.False(save.IsCompleted(Level(102, defaultUnlocked: true)));
        Assert.Equal(0, save.GetAllStarsCollected());
        Assert.False(File.Exists(SavePath));

        save.UnlockLevel(101);

        Assert.True(File.Exists(SavePath));
        Assert.True(save.IsUnlocked(Level(101)));
    }

    [Fact]
    public void Winning_a_level_unlocked_by_default_creates_its_entry_then_stores_the_stars_in_two_writes()
    {
        var save = Open();

        save.SaveStars(Level(1, defaultUnlocked: true), 2);

        // The first write creates the missing entry and the second stores the stars. Only the
        // second leads to a report.
        Assert.Equal(2, _writes);
        Assert.Equal(2, save.GetLevelData(1)!.stars);
        Assert.Equal(["stars 2"], _reports.Calls);
    }

    [Fact]
    public void A_worse_or_equal_result_keeps_the_old_stars_without_writing_or_reporting()
    {
        var save = Open();
        save.UnlockLevel(5);
        save.SaveStars(Level(5), 3);
        // Clears what the preparation wrote and reported, so the checks below see the two repeated
        // results alone.
        _writes = 0;
        _reports.Calls.Clear();

        save.SaveStars(Level(5), 1);
        save.SaveStars(Level(5), 3);

        Assert.Equal(3, save.GetStarsCollected(Level(5)));
        Assert.Equal(0, _writes);
        Assert.Empty(_reports.Calls);
    }

    /// <summary>
    /// Level 9 has no entry and is not unlocked by default, so no entry may appear, nothing is
    /// written and a critical error goes to analytics in place of a star report.
    /// </summary>
    [Fact]
    public void Stars_for_a_level_that_cannot_have_been_played_are_refused_and_reported()
    {
        var save = Open();

        save.SaveStars(Level(9), 3);

        Assert.Null(save.GetLevelData(9));
        Assert.Equal(0, _writes);
        Assert.Equal(["Critical CHEAT: unlocked level"], _reports.Calls);
    }

    [Fact]
    public void A_better_result_reports_the_total_over_every_level()
    {
        var save = Open();
        save.UnlockLevel(1);
        save.UnlockLevel(2);
        save.SaveStars(Level(1), 3);

        save.SaveStars(Level(2), 2);

        // The reported number is the sum over the record and not the stars just won: 3 at first,
        // then 3 + 2 = 5.
        Assert.Equal(["stars 3", "stars 5"], _reports.Calls);
        Assert.Equal(5, save.GetAllStarsCollected());
    }

    [Fact]
    public void Everything_changed_is_read_back_by_the_next_start()
    {
        var save = Open();
        save.UnlockLevel(101);
        save.SaveStars(Level(101), 3);
        save.UnlockLevel(102);
        save.UnlockWorld(4);
        // Setting the value is enough to store it; no separate save call follows before the record
        // is read back.
        save.LastSyncExp = 20;

        var next = Open();

        Assert.Equal([4], next.Data.worldsUnlocked);
        Assert.Equal([(101, 3), (102, 0)], next.Data.levels.Select(l => (l.levelId, l.stars)));
        Assert.Equal(20u, next.LastSyncExp);
        Assert.True(next.IsUnlocked(new WorldData { DatabaseId = 4 }));
        Assert.True(next.IsCompleted(Level(101)));
        // Completion needs at least one star. Level 102 is unlocked with 0 and so does not count,
        // while 101 has 3.
        Assert.False(next.IsCompleted(Level(102)));
    }

    /// <summary>
    /// The file lists level 3 twice, with 1 and 3 stars. The lookup stops at the first entry and
    /// gives 1, but the total adds both and gives 4.
    /// </summary>
    [Fact]
    public void Lookups_take_the_first_entry_of_a_level()
    {
        File.WriteAllText(SavePath, "<SaveData><levels><LevelData><levelId>3</levelId><stars>1</stars></LevelData><LevelData><levelId>3</levelId><stars>3</stars></LevelData></levels></SaveData>");

        var save = Open();

        Assert.Equal(1, save.GetStarsCollected(Level(3)));
        Assert.Equal(4, save.GetAllStarsCollected());
    }

    [Fact]
    public void The_stars_of_a_world_add_up_its_levels()
    {
        var save = Open();
        foreach (var (id, stars) in new[] { (1, 3), (2, 1), (3, 0) })
        {
            save.UnlockLevel(id);
            save.SaveStars(Level(id), stars);
        }
        // Level 4 has no entry and adds nothing, so the sum is 3 + 1 + 0 + 0 = 4.
        var world = new WorldData { Levels = [Level(1), Level(2), Level(3), Level(4)] };

        Assert.Equal(4, save.GetStarsCollected(world));
        // The cast picks the overload for worlds, as a bare null would fit the one for levels too.
        Assert.Equal(0, save.GetStarsCollected((WorldData?)null));
        Assert.Equal(0, save.GetStarsCollected(new WorldData()));
    }

    /// <summary>
    /// With a requirement of 5, totals of 4 and 5 stars fall on either side of the inclusive limit.
    /// With -1 the total doesn't matter, but each previous level needs a star: 3 + 0 stays locked
    /// while 1 + 1 is enough. A requirement of 0 unlocks at once, and a bought world is unlocked
    /// even when 99 stars are asked for.
    /// </summary>
    public static TheoryData<int, (int Id, int Stars)[], bool, WorldState> WorldStates => new()
    {
        // starsRequired, previous world's results (id, stars; 0 stars = unlocked only), bought, state
        { 0, [(1, 0)], false, WorldState.Unlocked },
        { 5, [(1, 2), (2, 2)], false, WorldState.Locked },
        { 5, [(1, 3), (2, 2)], false, WorldState.Unlockable },
        { 5, [(1, 3), (2, 0)], false, WorldState.Locked },
        { -1, [(1, 3), (2, 0)], false, WorldState.Locked },
        { -1, [(1, 1), (2, 1)], false, WorldState.Unlockable },
        { -1, [(1, 1), (2, 1)], true, WorldState.Unlocked },
        { 99, [(1, 0)], true, WorldState.Unlocked },
    };

    [Theory]
    [MemberData(nameof(WorldStates))]
    public void A_world_unlocks_by_purchase_or_from_the_start_and_is_offered_once_the_previous_world_allows(
        int starsRequired, (int Id, int Stars)[] previous, bool bought, WorldState state)
    {
        var save = Open();
        foreach (var (id, stars) in previous)
        {
            save.UnlockLevel(id);
            // For a row with 0 stars this changes nothing, as 0 is no better than the entry just
            // created.
            save.SaveStars(Level(id), stars);
        }
        // The id must match that of the world built below, or the purchase would not be seen.
        if (bought) save.UnlockWorld(7);
        var prevWorld = new WorldData { Levels = previous.Select(p => Level(p.Id)).ToArray() };
        var world = new WorldData { DatabaseId = 7, StarsRequired = starsRequired };

        Assert.Equal(state, save.GetWorldLockState(prevWorld, world));
    }

    /// <summary>
    /// With -1 there is no earlier level left to finish, so the world is on offer. With 3 there are
    /// no earlier stars to reach the number, so it stays locked.
    /// </summary>
    [Fact]
    public void The_first_world_with_a_requirement_and_no_previous_world_depends_on_its_requirement_alone()
    {
        var save = Open();

        Assert.Equal(WorldState.Unlockable, save.GetWorldLockState(null, new WorldData { StarsRequired = -1 }));
        Assert.Equal(WorldState.Locked, save.GetWorldLockState(null, new WorldData { StarsRequired = 3 }));
    }
}
