using Twinrise.Desktop.Commands;
using Twinrise.Desktop.Hosting;
using Twinrise.Desktop.Playback;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Replays;

namespace Twinrise.Desktop.Tests.Commands;

/// <summary><c>twinrise sim --record</c>, <c>sim --replay</c> and <c>replay</c>: replays written, played again and refused.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-replay-commands-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (int Code, string Output, string Error, CommandLineTests.RecordingLauncher Launcher) Run(params string[] args)
    {
        var launcher = new CommandLineTests.RecordingLauncher();
        var output = new StringWriter();
        var error = new StringWriter();
        var code = TwinriseCommandLine.Run(args, launcher, output, error);
        return (code, output.ToString(), error.ToString(), launcher);
    }

    private string Recorded(string name = "match.twr", string seconds = "20")
    {
        var path = Path.Combine(_folder, name);
        var (code, _, error, _) = Run("sim", "--level", "101", "--seed", "3", "--bot", "--max-seconds", seconds, "--json", "--record", path);
        Assert.True(code == ExitCodes.Ok, error);
        return path;
    }

    [Fact]
    public void A_simulated_match_written_with_record_prints_the_same_json_when_replayed()
    {
        var path = Path.Combine(_folder, "won.twr");
        var first = Run("sim", "--level", "101", "--seed", "3", "--bot", "--json", "--record", path);
        Assert.Equal(ExitCodes.Ok, first.Code);
        Assert.Contains("\"result\":\"won\"", first.Output);
        var again = Run("sim", "--replay", path, "--json");
        Assert.True(again.Code == ExitCodes.Ok, again.Error);
        Assert.Equal(first.Output, again.Output);
    }

    public static TheoryData<string[], string> Refusals() => new()
    {
        { ["sim", "--replay", "{folder}/missing.twr"], "no replay file" },
        { ["sim", "--replay", "{folder}/garbage.twr"], "not a replay file" },
        { ["sim", "--replay", "{folder}/garbage.twr", "--level", "101"], "leave out --level" },
        { ["sim"], "needs --level" },
        { ["replay", "{folder}/garbage.twr"], "not a replay file" },
        { ["replay", "{folder}/missing.twr"], "no replay file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_missing_or_bad_replay_is_refused_with_its_reason(string[] args, string reason)
    {
        File.WriteAllText(Path.Combine(_folder, "garbage.twr"), "garbage");
        var (code, _, error, launcher) = Run(args.Select(a => a.Replace("{folder}", _folder)).ToArray());
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(reason, error);
        Assert.Null(launcher.Hosted);
    }

    [Fact]
    public void The_window_plays_a_replay_back_pausing_and_at_half_to_four_times_speed_to_the_recorded_end()
    {
        var path = Recorded();
        var (code, _, _, launcher) = Run("replay", path);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.IsType<ReplayGame>(launcher.Hosted);

        var replay = ReplayFile.Read(path);
        var catalog = GameCatalog.LoadDefault();
        var now = 0.0;
        var game = new ReplayGame(catalog, catalog.Level(101)!, replay, () => now);
        var host = new World(1);
        var folder = Path.Combine(_folder, "host");
        Directory.CreateDirectory(folder);
        game.Start(new HostContext(host, Twinrise.Engine.Storage.Preferences.OpenInFolder(folder), folder, new GameSettings(null, null, null, null), () => { }));

        int Frames(int count)
        {
            var before = game.StepsPlayed;
            for (var i = 0; i < count; i++)
            {
                now += 1.0 / 60.0;
                host.Step(1f / 60f);
                game.Draw(new RecordingDrawList(), new ScreenView(540, 960));
            }
            return game.StepsPlayed - before;
        }
        void Press(Key key)
        {
            host.Input.SetKey(key, true);
            host.Step(1f / 60f);
            host.Input.SetKey(key, false);
            host.Step(1f / 60f);
        }

        Assert.InRange(Frames(60), 59, 61);
        Press(Key.Right);
        Assert.Equal(2.0, game.Speed);
        Assert.InRange(Frames(60), 119, 121);
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal(4.0, game.Speed);
        Assert.InRange(Frames(30), 119, 121);
        Press(Key.Left);
        Press(Key.Left);
        Press(Key.Left);
        Press(Key.Left);
        Assert.Equal(0.5, game.Speed);
        Assert.InRange(Frames(60), 29, 31);
        Press(Key.Space);
        Assert.True(game.Paused);
        Assert.Equal(0, Frames(60));
        Assert.Contains("paused", game.Status);
        Press(Key.Space);
        Press(Key.Up);
        Press(Key.Up);
        Press(Key.Up);
        Frames(60 * 30);
        Assert.Equal(replay.StepCount, game.StepsPlayed);
        Assert.Contains("end", game.Status);
        var controller = game.Session.Controller;
        var recorded = System.Text.Json.JsonDocument.Parse(replay.ResultJson).RootElement;
        Assert.Equal(recorded.GetProperty("distanceReached").GetSingle(), controller.Statistics.Distance);
        Assert.Equal(recorded.GetProperty("bounces").GetInt32(), controller.Statistics.Bounces);
    }
}
