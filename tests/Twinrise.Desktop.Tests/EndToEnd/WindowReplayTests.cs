/*
 * Plays one bot match in a real window while recording it, then feeds the recording to a second,
 * headless process. The two runs share the replay file, and the result stored in it is what the
 * second run must print.
 */
using Twinrise.Game.Match.Replays;

namespace Twinrise.Desktop.Tests.EndToEnd;

/// <summary>A match played in the window is recorded in its fixed steps and plays again headless, in another process, to the same result.</summary>
public sealed class WindowReplayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-window-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [XFact]
    public void A_match_recorded_in_the_window_plays_again_headless_to_the_same_result()
    {
        var display = XDisplay.Get().Name;
        var path = Path.Combine(_folder, "window.twr");
        var data = Path.Combine(_folder, "player");
        using (var window = new GameProcess(display, "play", "--level", "101", "--bot", "--frames", "900", "--seed", "5", "--record", path, "--data-dir", data))
            Assert.Equal(0, window.WaitForExit(TimeSpan.FromSeconds(120)));

        var replay = ReplayFile.Read(path);
        Assert.Equal((101, ReplayHost.Window, true), (replay.LevelId, replay.Host, replay.Bot));
        // Guards against a recording too short for the comparison to mean much.
        Assert.True(replay.StepCount > 300, $"only {replay.StepCount} steps of the match were recorded");
        Assert.Single(Directory.GetFiles(Path.Combine(data, "replays", "recent")));

        using var again = new GameProcess(display, "sim", "--replay", path, "--json");
        Assert.Equal(0, again.WaitForExit(TimeSpan.FromSeconds(60)));
        // Single fails unless there is exactly one output entry, so extra output breaks the test
        // as surely as a differing result.
        Assert.Equal(replay.ResultJson, Assert.Single(again.Output));
        // Checked first because the next assertion would also pass if the field were missing.
        Assert.Contains("\"bounces\":", replay.ResultJson);
        Assert.DoesNotContain("\"bounces\":0,", replay.ResultJson);
    }
}
