/*
 * Feeds small hand-made replays to a ReplayArchive in a temporary folder and reads back the files
 * it leaves. One test sends 25 matches over two levels to check which ones are kept; the other
 * puts a broken file where a best replay belongs. Each test instance gets its own folder, deleted
 * with its contents by Dispose.
 */
using Twinrise.Game.Match.Replays;

namespace Twinrise.Game.Tests.Replays;

public sealed class ReplayArchiveTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-archive-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static Replay Made(int level, int score, int minute) => new()
    {
        LevelId = level, ContentVersion = "c", Seed = 1, EndlessArea = 0, BuildId = "b", Host = ReplayHost.Window, Bot = false,
        StepCount = 1, Steps = [0x20, 0x38, 0x0F], ResultJson = "{\"score\":[" + score + "]}", Score = score,
        RecordedAt = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc).AddMinutes(minute),
    };

    [Fact]
    public void The_archive_keeps_the_last_twenty_matches_and_the_best_of_each_level()
    {
        var archive = new ReplayArchive(_folder);
        int[] scores = [50, 90, 70, 90, 10];
        // Even i goes to level 101 with scores 50, 70, 10, then 5s; odd i goes to level 102 with
        // 90, 90, then 5s. The minute equals i, so RecordedAt tells which match a kept file came
        // from.
        for (var i = 0; i < 25; i++) archive.Keep(Made(101 + i % 2, i < scores.Length ? scores[i] : 5, i));

        var recent = archive.Recent();
        Assert.Equal(ReplayArchive.RecentCount, recent.Count);
        // Of minutes 0 to 24 the last twenty are 5 to 24, listed newest first.
        Assert.Equal(new DateTime(2026, 12, 24, 10, 24, 0, DateTimeKind.Utc), ReplayFile.Read(recent[0]).RecordedAt);
        Assert.Equal(new DateTime(2026, 12, 24, 10, 5, 0, DateTimeKind.Utc), ReplayFile.Read(recent[^1]).RecordedAt);
        var best101 = ReplayFile.Read(archive.BestPath(101));
        Assert.Equal((70, new DateTime(2026, 12, 24, 10, 2, 0, DateTimeKind.Utc)), (best101.Score, best101.RecordedAt));
        // The 90 of minute 1 stays, as the equal 90 of minute 3 does not replace it.
        var best102 = ReplayFile.Read(archive.BestPath(102));
        Assert.Equal((90, new DateTime(2026, 12, 24, 10, 1, 0, DateTimeKind.Utc)), (best102.Score, best102.RecordedAt));
    }

    [Fact]
    public void An_unreadable_best_replay_is_replaced()
    {
        var archive = new ReplayArchive(_folder);
        Directory.CreateDirectory(archive.BestFolder);
        File.WriteAllText(archive.BestPath(101), "garbage");
        archive.Keep(Made(101, 3, 0));
        Assert.Equal(3, ReplayFile.Read(archive.BestPath(101)).Score);
    }
}
