using Twinrise.Desktop.Commands;
using Twinrise.Desktop.Demo;
using Twinrise.Desktop.Hosting;

namespace Twinrise.Desktop.Tests.Commands;

public class CommandLineTests
{
    internal sealed class RecordingLauncher : IGameLauncher
    {
        public GameSettings? Game { get; private set; }
        public WindowSettings? Window { get; private set; }
        public IHostedGame? Hosted { get; private set; }

        /// <summary>
        /// Reports success at once, so an Ok exit code in these tests says nothing about a game
        /// having been played.
        /// </summary>
        public int RunWindow(GameSettings game, WindowSettings window, IHostedGame hostedGame)
        {
            (Game, Window, Hosted) = (game, window, hostedGame);
            return ExitCodes.Ok;
        }
    }

    /// <summary>
    /// Standard output is thrown away here; tests that need it call TwinriseCommandLine.Run
    /// themselves.
    /// </summary>
    private static (int Code, RecordingLauncher Launcher, string Error) Run(params string[] args)
    {
        var launcher = new RecordingLauncher();
        var error = new StringWriter();
        var code = TwinriseCommandLine.Run(args, launcher, new StringWriter(), error);
        return (code, launcher, error.ToString());
    }

    [Fact]
    public void No_arguments_run_the_game_in_a_window_until_it_closes()
    {
        var (code, launcher, _) = Run();

        Assert.Equal(ExitCodes.Ok, code);
        // With no arguments each game setting stays null, so no default is filled in before the
        // launcher is called.
        Assert.Equal(new GameSettings(null, null, null, null), launcher.Game);
        Assert.Equal(new WindowSettings(), launcher.Window);
        Assert.False(launcher.Window!.Scripted);
        Assert.IsType<Twinrise.Desktop.Play.FlowGame>(launcher.Hosted);
    }

    [Theory]
    [InlineData("attract")]
    [InlineData("play", "--level", "101")]
    [InlineData("play", "--level", "Resources/Levels/World1/Level01", "--bot")]
    public void Subcommands_open_the_window_with_their_game(params string[] args)
    {
        var (code, launcher, _) = Run(args);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.NotNull(launcher.Hosted);
    }

    /// <summary>
    /// Covers a level path and a number that do not exist, a zero time limit, and a simulation
    /// without a level.
    /// </summary>
    [Theory]
    [InlineData("play", "--level", "Resources/Levels/Nowhere")]
    [InlineData("play", "--level", "999999")]
    [InlineData("sim", "--level", "101", "--max-seconds", "0")]
    [InlineData("sim")]
    public void Unknown_levels_and_bad_sim_options_are_usage_errors(params string[] args)
    {
        var (code, _, _) = Run(args);
        Assert.Equal(ExitCodes.Usage, code);
    }

    [Fact]
    public void Game_options_reach_the_game()
    {
        var (code, launcher, _) = Run("--data-dir", "/tmp/player", "--server", "https://example.test/phpVexaro/", "--language", "ru", "--seed", "42");

        Assert.Equal(ExitCodes.Ok, code);
        // The options arrive converted: the address as a Uri, the code "ru" as the language name
        // "Russian", and the seed as a number.
        Assert.Equal(new GameSettings("/tmp/player", new Uri("https://example.test/phpVexaro/"), "Russian", 42), launcher.Game);
    }

    [Fact]
    public void A_screenshot_runs_sixty_frames_unless_told_otherwise()
    {
        Assert.Equal(60, Run("--screenshot", "shot.png").Launcher.Window!.Frames);

        var window = Run("--screenshot", "shot.png", "--frames", "5", "--fullscreen", "--log-input", "--font", "/f.ttf").Launcher.Window!;
        // Comparing the whole object also proves that options not given, such as the benchmark
        // flag, keep their defaults.
        Assert.Equal(new WindowSettings { ScreenshotPath = "shot.png", Frames = 5, Fullscreen = true, LogInput = true, FontPath = "/f.ttf" }, window);
        Assert.True(window.Scripted);
    }

    [Fact]
    public void A_benchmark_runs_its_frames_uncapped()
    {
        var window = Run("--bench-frames", "600").Launcher.Window!;

        // The benchmark's count lands in the same Frames property that --frames fills, and the two
        // options are refused together in the test below.
        Assert.Equal((600, true), (window.Frames, window.Benchmark));
    }

    /// <summary>
    /// The first value of a row is a fragment expected in the error text, matched without regard to
    /// case; the rest are the arguments.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized", "--bogus")]
    [InlineData("Unrecognized", "play-something")]
    [InlineData("at least 1", "--frames", "0")]
    [InlineData("at least 1", "--bench-frames", "-3")]
    [InlineData("cannot be combined", "--frames", "10", "--bench-frames", "10")]
    [InlineData("Unknown language", "--language", "klingon")]
    [InlineData("not an http", "--server", "ftp://example.test/")]
    [InlineData("not an http", "--server", "not a url")]
    [InlineData("seed", "--seed", "many")]
    public void A_wrong_command_line_says_what_is_wrong_and_exits_with_two(string message, params string[] args)
    {
        var (code, launcher, error) = Run(args);

        Assert.Equal(ExitCodes.Usage, code);
        // The mistake must be found before anything is launched.
        Assert.Null(launcher.Window);
        Assert.Contains(message, error, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("--help", error);
    }

    [Fact]
    public void Help_lists_the_options_and_runs_nothing()
    {
        var launcher = new RecordingLauncher();
        var output = new StringWriter();

        var code = TwinriseCommandLine.Run(["--help"], launcher, output, new StringWriter());

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Null(launcher.Window);
        foreach (var option in new[] { "--data-dir", "--server", "--language", "--seed", "--fullscreen", "--screenshot", "--frames", "--bench-frames" })
            Assert.Contains(option, output.ToString());
    }
}

public class SimCommandOutputTests
{
    [Fact]
    public void Sim_prints_one_json_object_and_levels_lists_the_first_level()
    {
        var output = new StringWriter();
        // The seed and the bot make the match play without input. The expected win depends on the
        // level's content and the bot, so a change to either can break this test.
        var code = TwinriseCommandLine.Run(["sim", "--level", "Resources/Levels/World1/Level01", "--seed", "4", "--bot", "--json"], new CommandLineTests.RecordingLauncher(), output, new StringWriter());
        Assert.Equal(ExitCodes.Ok, code);
        // Parse throws on any text around the JSON value, so this also proves that nothing else is
        // printed to standard output.
        using var json = System.Text.Json.JsonDocument.Parse(output.ToString());
        Assert.Equal("won", json.RootElement.GetProperty("result").GetString());
        Assert.Equal(4, json.RootElement.GetProperty("seed").GetInt32());

        var list = new StringWriter();
        Assert.Equal(ExitCodes.Ok, TwinriseCommandLine.Run(["levels"], new CommandLineTests.RecordingLauncher(), list, new StringWriter()));
        // Columns are separated by tabs; the second is the number that --level accepts in place of
        // the path.
        Assert.Contains("Resources/Levels/World1/Level01\t101\tWorld1\tstory", list.ToString());
    }
}
