using System.Globalization;
using Twinrise.Engine.Diagnostics;

namespace Twinrise.Game.Match.Replays;

/// <summary>
/// The player's replays in the data folder: the last <see cref="RecentCount"/> matches in "replays/recent" and the
/// best of each level in "replays/best" (by score, the earlier one kept on a tie). A file that cannot be written
/// is reported once and the game goes on.
/// </summary>
public sealed class ReplayArchive(string dataFolder) : IReplaySink
{
    public const int RecentCount = 20;

    public string RecentFolder { get; } = Path.Combine(dataFolder, "replays", "recent");
    public string BestFolder { get; } = Path.Combine(dataFolder, "replays", "best");

    public string BestPath(int levelId) => Path.Combine(BestFolder, $"level-{levelId.ToString(CultureInfo.InvariantCulture)}{ReplayFile.Extension}");

    public void Keep(Replay replay)
    {
        try
        {
            var name = $"{replay.RecordedAt:yyyyMMdd-HHmmss-fff}-level-{replay.LevelId.ToString(CultureInfo.InvariantCulture)}{ReplayFile.Extension}";
            ReplayFile.Write(Path.Combine(RecentFolder, name), replay);
            TrimRecent();
            KeepIfBest(replay);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Logs.Warn($"The replay of level {replay.LevelId} could not be kept: {exception.Message}");
        }
    }

    /// <summary>The kept recent replays, newest first.</summary>
    public IReadOnlyList<string> Recent() =>
        Directory.Exists(RecentFolder)
            ? Directory.EnumerateFiles(RecentFolder, "*" + ReplayFile.Extension).OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList()
            : [];

    private void TrimRecent()
    {
        foreach (var old in Recent().Skip(RecentCount)) File.Delete(old);
    }

    private void KeepIfBest(Replay replay)
    {
        var path = BestPath(replay.LevelId);
        if (File.Exists(path))
        {
            try
            {
                if (ReplayFile.Read(path).Score >= replay.Score) return;
            }
            catch (ReplayFormatException)
            {
                // An unreadable best is replaced by the new one.
            }
        }
        ReplayFile.Write(path, replay);
    }
}

/// <summary>Writes every finished replay to one file (the command line's --record), the last one winning.</summary>
public sealed class ReplayFileSink(string path) : IReplaySink
{
    public string Path { get; } = path;
    public int Written { get; private set; }

    public void Keep(Replay replay)
    {
        ReplayFile.Write(Path, replay);
        Written++;
    }
}

/// <summary>Hands a replay to several sinks.</summary>
public sealed class ReplaySinks(params IReplaySink[] sinks) : IReplaySink
{
    public void Keep(Replay replay)
    {
        foreach (var sink in sinks) sink.Keep(replay);
    }
}
