/*
 * Checks that saved progress survives unreadable files and writes that break off. A failing stream
 * is slipped around the save system's output through its constructor, and a fake clock fixes the
 * time stamp used in file names. After each disturbance a second save system is opened on the same
 * folder, so the assertions see what is on disk and not what the first one holds in memory.
 * Warnings are read from a log sink that is created before the save systems.
 */
using Microsoft.Extensions.Time.Testing;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Diagnostics;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

/// <summary>A stream that fails after a number of bytes, like a disk that fills up in the middle of a write.</summary>
internal sealed class FailingStream(Stream inner, long failAfter) : Stream
{
    private long _written;

    /// <summary>
    /// Routed to the span overload so that both ways of writing share one byte count.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // The part of this buffer that still fits. With a limit of 40 and 30 bytes written, a
        // buffer of 20 gets room for 10. The lower bound of 0 keeps the slice valid once the limit
        // is reached, and the cast can't overflow because the buffer's length caps the value.
        var room = (int)Math.Max(0, Math.Min(buffer.Length, failAfter - _written));
        // The bytes that fit are passed on before the exception, so the target is left truncated
        // and not untouched, which is the state the tests need.
        inner.Write(buffer[..room]);
        _written += room;
        if (room < buffer.Length) throw new IOException("No space left on device");
    }

    public override void Flush() => inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}

public sealed class SaveFileSafetyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-save-safety-").FullName;
    /// <summary>
    /// The save system is not handed this sink, yet its warnings are looked up here.
    /// </summary>
    private readonly MemoryLogSink _log = new();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string SavePath => Path.Combine(_folder, SaveSystem.FileName);

    /// <summary>
    /// The rows cover text that isn't XML, an empty file, a file cut off inside a tag, a wrong root
    /// element, a negative number for an unsigned field and a word where a number belongs. The
    /// second value is the clock's time and also the expected suffix of the moved file.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "not xml at all", "20260314T101500Z" },
        { "", "20260314T101501Z" },
        { "<SaveData><levels><LevelData><levelId>1</levelId><stars>3</sta", "20260314T101502Z" },
        { "<Preferences><worldsUnlocked/></Preferences>", "20260314T101503Z" },
        { "<SaveData><lastSyncExperience>-4</lastSyncExperience></SaveData>", "20260314T101504Z" },
        { "<SaveData><levels><LevelData><stars>many</stars></LevelData></levels></SaveData>", "20260314T101505Z" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_moved_aside_with_one_warning_and_the_game_goes_on_empty(string content, string stamp)
    {
        File.WriteAllText(SavePath, content);
        // The quoted T and Z are matched as plain letters, so the Z alone would not make the time
        // UTC. AssumeUniversal does that, and without it the local time zone would shift the
        // expected suffix.
        var clock = new FakeTimeProvider(DateTimeOffset.ParseExact(stamp, "yyyyMMdd'T'HHmmss'Z'", null, System.Globalization.DateTimeStyles.AssumeUniversal));

        var save = new SaveSystem(_folder, clock: clock);

        var aside = SavePath + ".corrupt-" + stamp;
        // The unreadable text must be kept unchanged, so that nothing the player had is lost by
        // the move.
        Assert.Equal(content, File.ReadAllText(aside));
        // Starting up empty does not write a new file; the unlock below is the first change that
        // does.
        Assert.False(File.Exists(SavePath));
        Assert.Empty(save.Data.levels);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(Path.GetFileName(aside)));

        save.UnlockLevel(101);

        Assert.Equal([101], new SaveSystem(_folder).Data.levels.Select(l => l.levelId));
    }

    /// <summary>
    /// The limits must stay below the length of the record being written, or the write would
    /// succeed and the case would prove nothing. They break the write before the first byte, after
    /// one byte and at three later points.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(150)]
    [InlineData(300)]
    public void A_write_that_fails_midway_leaves_the_previous_file_whole_and_the_progress_goes_out_with_the_next_change(int failAfter)
    {
        var first = new SaveSystem(_folder);
        first.UnlockLevel(101);
        // Level 101 has to be unlocked first, because stars for a level that was never unlocked
        // are refused.
        first.SaveStars(new LevelData { DatabaseId = 101 }, 3);
        var before = File.ReadAllBytes(SavePath);
        var failing = true;
        // The lambda reads the captured flag anew for each write, so clearing it later repairs the
        // disk for this same save system.
        var save = new SaveSystem(_folder, null, null, null, stream => failing ? new FailingStream(stream, failAfter) : stream);

        save.UnlockLevel(102);

        Assert.Equal(before, File.ReadAllBytes(SavePath));
        // The save file must be the only one in the folder, so a broken write may not leave a
        // partial file beside it.
        Assert.Equal([SaveSystem.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be written") && l.Message.Contains("No space left"));
        // Level 102 is missing on disk at this point, although the running save system still holds
        // it.
        Assert.Equal([101], new SaveSystem(_folder).Data.levels.Select(l => l.levelId));

        failing = false;
        // Unlocking a world writes the whole record, so the level 102 that failed to go out
        // earlier is stored along with it.
        save.UnlockWorld(2);

        var reread = new SaveSystem(_folder).Data;
        Assert.Equal([(101, 3), (102, 0)], reread.levels.Select(l => (l.levelId, l.stars)));
        Assert.Equal([2], reread.worldsUnlocked);
    }

    [Fact]
    public void The_longest_write_fails_nowhere_when_the_disk_has_room()
    {
        // The limit is never reached, which shows that the wrapper itself disturbs nothing and
        // that the failures above come from the byte limit.
        var save = new SaveSystem(_folder, null, null, null, stream => new FailingStream(stream, long.MaxValue));
        for (var id = 1; id <= 200; id++) save.UnlockLevel(id);

        Assert.Equal(200, new SaveSystem(_folder).Data.levels.Count);
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("could not be written"));
    }
}
