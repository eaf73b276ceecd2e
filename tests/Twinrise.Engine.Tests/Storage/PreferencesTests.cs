/*
 * Checks the preference store: typed values, its file on disk, the timing of saves, recovery from
 * damaged files, and the choice of the user data folder. Many assertions reopen the store through
 * OpenInFolder, so that they see what reached the disk rather than what is in memory. Saves made
 * inside a frame are put off to its end, and those outside write at once. With WritesInBackground
 * a worker thread does the writing, and Flush must be called before the file can be relied on.
 */
using Microsoft.Extensions.Time.Testing;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Storage;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-prefs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_round_trip_through_the_file()
    {
        var prefs = Preferences.OpenInFolder(_folder);
        prefs.SetInt("Coins", 42);
        prefs.SetFloat("MusicVolume", 0.25f);
        prefs.SetString("DailyAds", "2026-12-22|3");
        // Quotes in the key, and non-ASCII letters, a line break and a tab in the value, must
        // survive the file format.
        prefs.SetString("Odd \"key\"", "ünïcödé\n\ttabs");
        prefs.Save();

        var reopened = Preferences.OpenInFolder(_folder);
        Assert.Equal(42, reopened.GetInt("Coins"));
        Assert.Equal(0.25f, reopened.GetFloat("MusicVolume"));
        Assert.Equal("2026-12-22|3", reopened.GetString("DailyAds"));
        Assert.Equal("ünïcödé\n\ttabs", reopened.GetString("Odd \"key\""));
        Assert.Equal(7, reopened.GetInt("Missing", 7));
        // A value read as another type is not there.
        Assert.Equal(0, reopened.GetInt("MusicVolume"));
    }

    [Fact]
    public void Delete_key_and_delete_all_persist_after_save()
    {
        var prefs = Preferences.OpenInFolder(_folder);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.Save();
        // The key was already on disk, so the delete shows only if Save rewrites the file without
        // it.
        prefs.DeleteKey("a");
        prefs.Save();
        Assert.False(Preferences.OpenInFolder(_folder).HasKey("a"));
        Assert.True(Preferences.OpenInFolder(_folder).HasKey("b"));
        prefs.DeleteAll();
        prefs.Save();
        Assert.Equal(0, Preferences.OpenInFolder(_folder).Count);
    }

    [Fact]
    public void Unsaved_changes_are_not_written()
    {
        var prefs = Preferences.OpenInFolder(_folder);
        prefs.SetInt("a", 1);
        Assert.False(File.Exists(Path.Combine(_folder, Preferences.FileName)));
    }

    [Fact]
    public void A_failed_write_leaves_the_previous_file_whole_and_no_temporary_behind()
    {
        var path = Path.Combine(_folder, "data.json");
        AtomicFile.WriteAllText(path, "old");
        // Throws after some bytes are written, as a full disk would. The old text survives because
        // the partial content never takes the place of the target.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("new but hal"u8);
            throw new IOException("disk full");
        }));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// Covers text that is not JSON, a root that is not an object, an entry that is not an object,
    /// an unknown type name and a value that does not match its type. One bad entry sets the whole
    /// file aside.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"bool\": true}}")]
    [InlineData("{\"a\": {\"int\": \"text\"}}")]
    public void An_unreadable_file_is_moved_aside_with_one_warning(string content)
    {
        var path = Path.Combine(_folder, Preferences.FileName);
        File.WriteAllText(path, content);
        // Must exist before the store is opened, because the warning is logged during opening.
        using var sink = new MemoryLogSink();
        {
            // A fixed clock makes the time stamp in the moved file's name predictable.
            var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 22, 10, 30, 0, TimeSpan.Zero));
            var prefs = Preferences.OpenInFolder(_folder, clock);
            Assert.Equal(0, prefs.Count);
            Assert.False(File.Exists(path));
            var aside = Path.Combine(_folder, "preferences.json.corrupt-20261222T103000Z");
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("preferences.json", StringComparison.Ordinal));
            prefs.SetInt("fresh", 1);
            prefs.Save();
            Assert.Equal(1, Preferences.OpenInFolder(_folder).GetInt("fresh"));
        }
    }

    /// <summary>Sets a preference and saves it every frame, noting whether the file held it right after the save.</summary>
    private sealed class Saver : Component
    {
        public readonly List<bool> OnDiskRightAway = [];

        protected internal override void Update()
        {
            var frame = (int)World.Clock.FrameCount;
            // Two saves with different keys: "second" belongs to the last save, so finding it on
            // disk would mean that the writes were not put off.
            World.Preferences.SetInt("first", frame);
            World.Preferences.Save();
            World.Preferences.SetInt("second", frame);
            World.Preferences.Save();
            // Opens a separate store to read the disk. While writes wait for the end of the frame,
            // the first frame finds no key and gets 0, and the second finds the 1 of the frame
            // before.
            OnDiskRightAway.Add(Preferences.OpenInFolder(Path.GetDirectoryName(World.Preferences.FilePath)!).GetInt("second") == frame);
        }
    }

    [Fact]
    public void Saves_within_a_frame_are_written_once_when_the_frame_ends_and_saves_outside_one_at_once()
    {
        var world = new World { Preferences = Preferences.OpenInFolder(_folder) };
        var saver = world.CreateObject("saver").AddComponent<Saver>();

        new FixedStepDriver(world).Step(2);

        Assert.Equal([false, false], saver.OnDiskRightAway);
        var stored = Preferences.OpenInFolder(_folder);
        Assert.Equal((stored.GetInt("first"), stored.GetInt("second")), ((int)world.Clock.FrameCount, (int)world.Clock.FrameCount));
        world.Preferences.SetInt("outside", 1);
        // No frame is running now, so the write happens inside this call.
        world.Preferences.Save();
        Assert.Equal(1, Preferences.OpenInFolder(_folder).GetInt("outside"));
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void A_write_that_fails_at_the_end_of_a_frame_is_reported_and_the_next_frames_go_on()
    {
        var blocked = Path.Combine(_folder, "not-a-folder");
        // A plain file where a folder is needed makes writes below it fail.
        File.WriteAllText(blocked, "");
        using var sink = new MemoryLogSink();
        var world = new World { Preferences = new Preferences(Path.Combine(blocked, Preferences.FileName)) };
        var saver = world.CreateObject("saver").AddComponent<Saver>();

        new FixedStepDriver(world).Step(3);

        Assert.Equal(3, saver.OnDiskRightAway.Count);
        // Six saves in three frames give three failures, since a frame ends in one write.
        Assert.Equal(3, world.ExceptionCount);
        Assert.Equal(3, world.FailureCount(nameof(Preferences.Save), nameof(Preferences.Save)));
    }

    [Fact]
    public void Writes_made_on_a_worker_thread_leave_the_last_frames_values_on_disk_once_flushed()
    {
        var world = new World { Preferences = Preferences.OpenInFolder(_folder) };
        world.Preferences.WritesInBackground = true;
        world.CreateObject("saver").AddComponent<Saver>();

        new FixedStepDriver(world).Step(40);
        // Waits for the worker; without it the file could still hold an earlier frame's values.
        world.Preferences.Flush();

        var stored = Preferences.OpenInFolder(_folder);
        Assert.Equal((40, 40), (stored.GetInt("first"), stored.GetInt("second")));
        Assert.Equal([Path.Combine(_folder, Preferences.FileName)], Directory.GetFiles(_folder));
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void A_write_that_fails_on_the_worker_thread_is_thrown_by_the_flush_and_the_next_save_writes_the_values()
    {
        var folder = Path.Combine(_folder, "not-a-folder-yet");
        File.WriteAllText(folder, "");
        var prefs = new Preferences(Path.Combine(folder, Preferences.FileName)) { WritesInBackground = true };
        prefs.SetInt("coins", 5);
        // Returns without throwing even though the write cannot succeed; the error is held until
        // Flush.
        prefs.Save();

        Assert.ThrowsAny<IOException>(prefs.Flush);
        File.Delete(folder);
        Directory.CreateDirectory(folder);
        // Nothing was set since the failure, so this works only if the failed values still count
        // as unsaved.
        prefs.Save();
        prefs.Flush();

        Assert.Equal(5, Preferences.OpenInFolder(folder).GetInt("coins"));
    }

    /// <summary>
    /// The override is used as given, while the other two sources get the application name
    /// appended. A relative XDG path is ignored in favour of home.
    /// </summary>
    [Theory]
    [InlineData("/custom/dir", null, "/home/p", "/custom/dir")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/twinrise")]
    [InlineData(null, "relative", "/home/p", "/home/p/.local/share/twinrise")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/twinrise")]
    public void The_user_data_folder_follows_override_then_xdg_then_home(string? overridePath, string? xdg, string home, string expected)
    {
        // Keeps the folders that Resolve creates inside the test folder; the relative XDG value is
        // passed on without this prefix so that it stays relative.
        var root = Path.Combine(_folder, "root");
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => xdg is null ? null : xdg.StartsWith('/') ? root + xdg : xdg,
            "HOME" => root + home,
            _ => null,
        };
        var resolved = UserDataFolder.Resolve("twinrise", overridePath is null ? null : root + overridePath, Env);
        Assert.Equal(root + expected, resolved);
        Assert.True(Directory.Exists(resolved));
    }
}
