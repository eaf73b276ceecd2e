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
    private static readonly Option<string?> ServerOption = new("--server") { Description = "Play online against this backend: sign in, ask for the match, report it.", HelpName = "url" };
    private static readonly Option<string?> DataDirOption = new("--data-dir") { Description = "Folder of the local profile and save file used online (default: the user data folder).", HelpName = "folder" };

    public Command Build(IGameLauncher launcher)
    {
        var command = new Command("sim", "Play a level headless at a fixed 60 frames per second and report the result.");
        command.Options.Add(LevelOption);
        command.Options.Add(SeedOption);
        command.Options.Add(BotOption);
        command.Options.Add(MaxSecondsOption);
        command.Options.Add(JsonOption);
        command.Options.Add(ServerOption);
        command.Options.Add(DataDirOption);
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
            var server = result.GetValue(ServerOption);
            Uri? baseUrl = null;
            if (server is not null)
            {
                try { baseUrl = Twinrise.Game.Backend.BackendSettings.ParseBaseUrl(server); }
                catch (FormatException exception)
                {
                    error.WriteLine($"twinrise: --server: {exception.Message}");
                    return ExitCodes.Usage;
                }
            }
            var report = baseUrl is null
                ? MatchSimulation.Run(catalog, level, result.GetValue(SeedOption), result.GetValue(BotOption), maxSeconds)
                : MatchSimulation.RunOnline(catalog, level, result.GetValue(SeedOption), result.GetValue(BotOption), maxSeconds,
                    Twinrise.Engine.Storage.UserDataFolder.Resolve(result.GetValue(DataDirOption)), baseUrl);
            var elapsed = report.LoopSeconds;
            if (report.Online is { } online && !result.GetValue(JsonOption))
                output.WriteLine($"online: signed in {online.SignedIn}, match requested {online.MatchRequested}, report {online.MatchReport}");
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
