/*
 * Runs the sim command in process over lists of levels and seeds and checks its text output and
 * exit code. A batch is held against single runs made with the same options, line by line, and a
 * wrong combination of options must be refused without any output. Run collects the text, and
 * Lines cuts it into the reports that are compared.
 */
using Twinrise.Desktop.Commands;

namespace Twinrise.Desktop.Tests.Commands;

/// <summary><c>twinrise sim</c> with several levels and seeds: one process, one report per run, each the report of a single run.</summary>
public sealed class SimBatchTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = TwinriseCommandLine.Run(args, new CommandLineTests.RecordingLauncher(), output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Trimming also removes the carriage return of Windows line ends, and the empty piece after
    /// the last line break is dropped.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void A_batch_prints_one_json_line_per_level_and_seed_in_order_each_the_same_as_a_single_run()
    {
        // Mixes the accepted forms: a range of ids, a level path (id 104) and a seed list with a
        // range, which makes 3 levels by 3 seeds, nine runs.
        var batch = Run("sim", "--level", "101-102,Resources/Levels/World1/Level04", "--seeds", "2,5-6", "--bot", "--max-seconds", "40", "--json");
        Assert.True(batch.Code == ExitCodes.Ok, batch.Error);
        var lines = Lines(batch.Output);
        // Levels form the outer loop: 101 with seeds 2, 5 and 6, then 102 with the same, then 104.
        var expected = new[] { 101, 102, 104 }.SelectMany(level => new[] { 2, 5, 6 }.Select(seed => (level, seed))).ToArray();
        Assert.Equal(expected.Length, lines.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            var (level, seed) = expected[i];
            var single = Run("sim", "--level", level.ToString(), "--seed", seed.ToString(), "--bot", "--max-seconds", "40", "--json");
            Assert.Equal(ExitCodes.Ok, single.Code);
            // Single throws unless the lone run printed exactly one line.
            Assert.Equal(Lines(single.Output).Single(), lines[i]);
        }
        // The runs really differ: other seeds, other levels.
        Assert.Equal(lines.Length, lines.Distinct().Count());
    }

    [Fact]
    public void Without_json_a_batch_prints_each_runs_summary()
    {
        var (code, output, error) = Run("sim", "--level", "101", "--seeds", "1-2", "--bot", "--max-seconds", "5");
        Assert.True(code == ExitCodes.Ok, error);
        // Five seconds are too short to finish the level, so both runs must report a timeout;
        // other lines of output are ignored.
        var summaries = Lines(output).Where(l => l.StartsWith("Resources/Levels/World1/Level01: timeout after ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, summaries.Count);
    }

    /// <summary>
    /// The reason comes first because the params array takes all the arguments after it.
    /// </summary>
    [Theory]
    [InlineData("--seeds: '3-1' is not a seed", "--level", "101", "--seeds", "3-1")]
    [InlineData("--seeds: 'x' is not a seed", "--level", "101", "--seeds", "1,x")]
    [InlineData("--seeds: more than 100000 seeds", "--level", "101", "--seeds", "1-2000000")]
    [InlineData("no playable level has an id from 990 to 999", "--level", "990-999", "--seeds", "1")]
    [InlineData("no level 'nowhere'", "--level", "101,nowhere")]
    [InlineData("either --seed or --seeds", "--level", "101-102", "--seed", "2", "--seeds", "1-3")]
    [InlineData("leave out --record and --server", "--level", "101-102", "--record", "x.twr")]
    [InlineData("leave out --record and --server", "--level", "101", "--seeds", "1-2", "--server", "http://127.0.0.1:1/phpVexaro/")]
    public void A_wrong_batch_is_refused_with_its_reason_before_anything_is_played(string reason, params string[] args)
    {
        var (code, output, error) = Run(["sim", .. args, "--bot", "--json"]);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(reason, error);
        // Some cases begin with a valid part, such as level 101 before 'nowhere' or seed 1 before
        // 'x'; even that part may not leave a report.
        Assert.Equal("", output);
    }
}
