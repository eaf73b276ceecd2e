/*
 * Checks the analytics writer that appends each event as one JSON object per line to
 * analytics.jsonl. Tests send events through the analytics calls, then read the file back from a
 * temporary folder and parse its lines. A fixed fake clock makes the timestamps predictable. The
 * remaining tests cover when a line reaches the disk, calls from several threads, a path that
 * cannot be written and calls after disposal.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Platform.Local;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Tests.Platform;

public sealed class JsonLinesAnalyticsTests
{
    /// <summary>
    /// Stands still because no test advances it, so sharing it is harmless. The 89 milliseconds
    /// show that the fraction is padded to three digits: ".089Z".
    /// </summary>
    private static readonly FakeTimeProvider Clock = new(new DateTimeOffset(2025, 3, 4, 5, 6, 7, 89, TimeSpan.Zero));

    /// <summary>
    /// Pairs a kind, which Report turns into a call, with the fields its line must hold. NaN has no
    /// JSON number form, so that case expects null.
    /// </summary>
    public static TheoryData<string, string> Events => new()
    {
        { "resource", """{"category":"resource","flow":"sink","currency":"Gems","amount":50,"itemType":"Chest","itemId":"GoldChest"}""" },
        { "design", """{"category":"design","eventId":"World1:Level2:CoinsCollected","value":12.5}""" },
        { "designNoValue", """{"category":"design","eventId":"Tutorial:Skipped"}""" },
        { "progression", """{"category":"progression","status":"complete","progression01":"World1","progression02":"Level2","score":900}""" },
        { "error", """{"category":"error","severity":"warning","message":"possibleCheat"}""" },
        { "nan", """{"category":"design","eventId":"x","value":null}""" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_is_one_json_line_with_its_fields(string kind, string expectedFields)
    {
        using var folder = new TempFolder();
        // The inner using closes the writer before the file is read.
        using (var analytics = JsonLinesAnalytics.InFolder(folder.Path, Clock))
            Report(analytics, kind);

        var line = Assert.Single(File.ReadAllLines(folder.File("analytics.jsonl")));
        using var actual = JsonDocument.Parse(line);
        Assert.Equal("2025-03-04T05:06:07.089Z", actual.RootElement.GetProperty("ts").GetString());
        // Numbering starts at 1 with the first event. Initialize is not called here, as it would
        // write a session line first.
        Assert.Equal(1, actual.RootElement.GetProperty("seq").GetInt64());
        Assert.Equal(16, actual.RootElement.GetProperty("session").GetString()!.Length);
        using var expected = JsonDocument.Parse(expectedFields);
        // Walks the expected fields, so extras such as ts and seq do not fail the test. Raw text
        // is compared, which pins the number format and the quoting: 12.5 has to be written as
        // 12.5.
        foreach (var field in expected.RootElement.EnumerateObject())
            Assert.Equal(field.Value.GetRawText(), actual.RootElement.GetProperty(field.Name).GetRawText());
    }

    [Fact]
    public void Lines_are_on_disk_as_soon_as_the_call_returns()
    {
        using var folder = new TempFolder();
        using var analytics = JsonLinesAnalytics.InFolder(folder.Path, Clock);

        analytics.Initialize();
        analytics.ErrorEvent(ErrorSeverity.Critical, "CHEAT: unlocked level\nsecond line");

        // The writer is still open, so the reader has to share write access or opening could fail.
        // Reading before disposal is the point: nothing may wait in a buffer.
        using var reader = new FileStream(folder.File("analytics.jsonl"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var lines = new StreamReader(reader).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two lines are the session line from Initialize and the error. The line break inside the
        // message must be escaped, or the split would give three.
        Assert.Equal(2, lines.Length);
        Assert.Equal("session", JsonDocument.Parse(lines[0]).RootElement.GetProperty("category").GetString());
        Assert.Equal("CHEAT: unlocked level\nsecond line", JsonDocument.Parse(lines[1]).RootElement.GetProperty("message").GetString());
    }

    [Fact]
    public void Events_from_many_threads_each_get_a_whole_line()
    {
        using var folder = new TempFolder();
        using (var analytics = JsonLinesAnalytics.InFolder(folder.Path, Clock))
        {
            Parallel.For(0, 8, thread =>
            {
                for (var i = 0; i < 200; i++) analytics.DesignEvent($"thread{thread}:event{i}", i);
            });
        }

        var sequence = File.ReadAllLines(folder.File("analytics.jsonl"))
            .Select(line => JsonDocument.Parse(line).RootElement.GetProperty("seq").GetInt64())
            .Order()
            .ToArray();
        // 8 threads times 200 events give 1600. After sorting, the numbers must be exactly 1 to
        // 1600, so a lost, repeated or torn line fails the test, while the order in the file is
        // left open.
        Assert.Equal(Enumerable.Range(1, 1600).Select(i => (long)i), sequence);
    }

    [Fact]
    public void A_file_that_cannot_be_written_drops_events_without_throwing_and_warns_once()
    {
        using var folder = new TempFolder();
        // A plain file takes the place of the parent folder, so the log's path can be neither
        // created nor opened.
        File.WriteAllText(folder.File("blocked"), "a file where a folder should be");
        using var log = new MemoryLogSink();
        using var analytics = new JsonLinesAnalytics(Path.Combine(folder.File("blocked"), "analytics.jsonl"), Clock);

        analytics.Initialize();
        analytics.DesignEvent("a");
        analytics.ProgressionEvent(ProgressionStatus.Fail, "World1");

        // Initialize counts as well, since its session line is lost too: three calls, three drops,
        // but one warning that names the path.
        Assert.Equal(3, analytics.DroppedEvents);
        Assert.Single(log.Messages, m => m.Contains(folder.File("blocked"), StringComparison.Ordinal));
    }

    [Fact]
    public void Events_after_dispose_are_ignored()
    {
        using var folder = new TempFolder();
        var analytics = JsonLinesAnalytics.InFolder(folder.Path, Clock);
        analytics.DesignEvent("before");
        analytics.Dispose();

        analytics.DesignEvent("after");

        Assert.Single(File.ReadAllLines(folder.File("analytics.jsonl")));
        // A call after disposal is ignored on purpose and is not counted as a dropped event.
        Assert.Equal(0, analytics.DroppedEvents);
    }

    /// <summary>
    /// The kinds must match the first column of Events. An unknown kind would send nothing, and the
    /// caller's check for a single line would then fail.
    /// </summary>
    private static void Report(IAnalytics analytics, string kind)
    {
        switch (kind)
        {
            case "resource": analytics.ResourceEvent(ResourceFlow.Sink, "Gems", 50, "Chest", "GoldChest"); break;
            case "design": analytics.DesignEvent("World1:Level2:CoinsCollected", 12.5f); break;
            case "designNoValue": analytics.DesignEvent("Tutorial:Skipped"); break;
            case "progression": analytics.ProgressionEvent(ProgressionStatus.Complete, "World1", "Level2", score: 900); break;
            case "error": analytics.ErrorEvent(ErrorSeverity.Warning, "possibleCheat"); break;
            case "nan": analytics.DesignEvent("x", float.NaN); break;
        }
    }
}
