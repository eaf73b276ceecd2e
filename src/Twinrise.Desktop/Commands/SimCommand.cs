using System.CommandLine;
using System.Globalization;
using Twinrise.Game.Match.Simulation;

namespace Twinrise.Desktop.Commands;

/// <summary><c>twinrise sim --level &lt;asset path&gt; --seed N [--bot] [--max-seconds S] [--json]</c>: a headless match at 60 Hz.</summary>
internal sealed class SimCommand : ISubcommand
{
    private static readonly Option<int> SeedOption = new("--seed") { Description = "Seed of the match's randomness.", DefaultValueFactory = _ => 1 };
    private static readonly Option<double> MaxSecondsOption = new("--max-seconds") { Description = "Game seconds before the run stops as a timeout.", DefaultValueFactory = _ => 600 };
    private static readonly Option<bool> JsonOption = new("--json") { Description = "Print the report as one JSON object." };
    private static readonly Option<string> LevelOption = new("--level") { Description = "The level: asset path or database id.", HelpName = "asset path", Required = true };
    private static readonly Option<bool> BotOption = new("--bot") { Description = "Let the autoplayer play." };

    public Command Build(IGameLauncher launcher)
    {
        var command = new Command("sim", "Play a level headless at a fixed 60 frames per second and report the result.");
        command.Options.Add(LevelOption);
        command.Options.Add(SeedOption);
        command.Options.Add(BotOption);
        command.Options.Add(MaxSecondsOption);
        command.Options.Add(JsonOption);
        command.SetAction(result =>
        {
            var output = result.InvocationConfiguration.Output;
            var error = result.InvocationConfiguration.Error;
            var maxSeconds = result.GetValue(MaxSecondsOption);
            if (!(maxSeconds > 0))
            {
                error.WriteLine("twinrise: --max-seconds must be a positive number of seconds.");
                return ExitCodes.Usage;
            }
            if (!LevelLookup.TryFind(result.GetValue(LevelOption)!, error, out var catalog, out var level)) return ExitCodes.Usage;
            Twinrise.Engine.Diagnostics.Logs.SetConsoleEnabled(false);
            var report = MatchSimulation.Run(catalog, level, result.GetValue(SeedOption), result.GetValue(BotOption), maxSeconds);
            var elapsed = report.LoopSeconds;
            if (result.GetValue(JsonOption)) output.WriteLine(report.ToJson());
            else
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{report.Level}: {report.Result} after {report.MatchTime:0.0} s, height {report.DistanceReached:0.0}, coins {report.CoinsPicked}/{report.CoinsTotal}, stars {report.Stars}, score {report.Score[^1]}"));
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{report.Frames} frames in {elapsed:0.00} s ({report.Frames / Math.Max(elapsed, 1e-9):0} frames per second)"));
            }
            return ExitCodes.Ok;
        });
        return command;
    }
}
