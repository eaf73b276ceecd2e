/*
 * Plays matches without a window and prints a report for each, in one of three ways chosen in the
 * action: a replay, a batch of levels and seeds, or a single match offline or online. The replay
 * is tested for first because it brings its own level, then the batch, and what remains is the
 * single match. Each way refuses options that do not fit it with a usage exit code before it plays
 * anything. All three switch console logging off before simulating and end in Print, so text and
 * JSON output have one form.
 */
using System.CommandLine;
using System.Globalization;
using Twinrise.Game.Data;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Match.Simulation;

namespace Twinrise.Desktop.Commands;

/// <summary>
/// <c>twinrise sim --level &lt;asset path&gt; --seed N [--bot] [--max-seconds S] [--json] [--record FILE]</c>: a headless match
/// at 60 Hz; <c>twinrise sim --level 101-108 --seeds 1-3 [--json]</c> plays every level with every seed in one
/// process, one report per run; <c>twinrise sim --replay FILE [--json]</c> plays a recorded match again.
/// </summary>
internal sealed class SimCommand : ISubcommand
{
    /// <summary>
    /// The default of 1 makes a run without --seed repeatable. A seed that comes from this default
    /// is marked implicit in the parse result, which Batch relies on to tell it from a typed one.
    /// </summary>
    private static readonly Option<int> SeedOption = new("--seed") { Description = "Seed of the match's randomness.", DefaultValueFactory = _ => 1 };
    private static readonly Option<string?> SeedsOption = new("--seeds") { Description = "Seeds of a batch: a list and ranges, like 1-3 or 1,5,9.", HelpName = "seeds" };
    private static readonly Option<double> MaxSecondsOption = new("--max-seconds") { Description = "Game seconds before the run stops as a timeout.", DefaultValueFactory = _ => 600 };
    private static readonly Option<bool> JsonOption = new("--json") { Description = "Print each report as one JSON object on a line." };
    private static readonly Option<string?> LevelOption = new("--level") { Description = "The level: asset path or database id; a batch takes a list and ranges of ids, like 101-108 or 101,203.", HelpName = "asset path" };
    private static readonly Option<string?> ReplayOption = new("--replay") { Description = "Play this replay again instead of a new match (its level, seed and input).", HelpName = "file" };
    private static readonly Option<string?> RecordOption = new("--record") { Description = "Write the match's replay to this file.", HelpName = "file" };
    private static readonly Option<bool> BotOption = new("--bot") { Description = "Let the autoplayer play." };
    private static readonly Option<string?> ServerOption = new("--server") { Description = "Play online against this backend: sign in, ask for the match, report it.", HelpName = "url" };
    private static readonly Option<string?> DataDirOption = new("--data-dir") { Description = "Folder of the local profile and save file used online (default: the user data folder).", HelpName = "folder" };

    public Command Build(IGameLauncher launcher)
    {
        var command = new Command("sim", "Play a level headless at a fixed 60 frames per second and report the result.");
        command.Options.Add(LevelOption);
        command.Options.Add(SeedOption);
        command.Options.Add(SeedsOption);
        command.Options.Add(BotOption);
        command.Options.Add(MaxSecondsOption);
        command.Options.Add(JsonOption);
        command.Options.Add(ServerOption);
        command.Options.Add(DataDirOption);
        command.Options.Add(ReplayOption);
        command.Options.Add(RecordOption);
        command.SetAction(result =>
        {
            var output = result.InvocationConfiguration.Output;
            var error = result.InvocationConfiguration.Error;
            var maxSeconds = result.GetValue(MaxSecondsOption);
            // Written as a negated test so that NaN is refused too; "maxSeconds <= 0" would be
            // false for NaN and let it through.
            if (!(maxSeconds > 0))
            {
                error.WriteLine("twinrise: --max-seconds must be a positive number of seconds.");
                return ExitCodes.Usage;
            }
            // Has to come before the check for a missing level, because a replay is run without
            // --level.
            if (result.GetValue(ReplayOption) is { } replayPath)
            {
                if (result.GetValue(LevelOption) is not null || result.GetValue(ServerOption) is not null)
                {
                    error.WriteLine("twinrise: --replay plays the replay's own level offline; leave out --level and --server.");
                    return ExitCodes.Usage;
                }
                return Replay(replayPath, result.GetValue(RecordOption), result.GetValue(JsonOption), output, error);
            }
            if (result.GetValue(LevelOption) is not { } levelName)
            {
                error.WriteLine("twinrise: sim needs --level (or --replay FILE).");
                return ExitCodes.Usage;
            }
            // Any of three signs makes a batch: --seeds, a comma, or a numeric range. "101-108" is
            // a range, while a hyphen inside an asset path is not, because both sides must be
            // digits. A single level with --seeds 1-3 is therefore a batch of three runs.
            if (result.GetValue(SeedsOption) is not null || levelName.Contains(',') || SimSelection.LooksLikeRange(levelName))
                return Batch(result, levelName, maxSeconds, output, error);
            if (!LevelLookup.TryFind(levelName, error, out var catalog, out var level)) return ExitCodes.Usage;
            Twinrise.Engine.Diagnostics.Logs.SetConsoleEnabled(false);
            // The sink is kept in a variable because its Written count is read after the run.
            var record = result.GetValue(RecordOption) is { } recordPath ? new ReplayFileSink(recordPath) : null;
            var server = result.GetValue(ServerOption);
            Uri? baseUrl = null;
            if (server is not null)
            {
                // This option is plain text, unlike the one in GameOptions, so the address is
                // parsed here and a bad one ends with a usage exit code before any match starts.
                try { baseUrl = Twinrise.Game.Backend.BackendSettings.ParseBaseUrl(server); }
                catch (FormatException exception)
                {
                    error.WriteLine($"twinrise: --server: {exception.Message}");
                    return ExitCodes.Usage;
                }
            }
            // Offline, the sink is registered in the world's services through the callback;
            // online, it is passed as an argument. The user data folder is resolved only for the
            // online run.
            var report = baseUrl is null
                ? MatchSimulation.Run(catalog, level, result.GetValue(SeedOption), result.GetValue(BotOption), maxSeconds,
                    world => { if (record is not null) world.Services.Register<IReplaySink>(record); })
                : MatchSimulation.RunOnline(catalog, level, result.GetValue(SeedOption), result.GetValue(BotOption), maxSeconds,
                    Twinrise.Engine.Storage.UserDataFolder.Resolve(Game.App.AppInfo.DataFolderName, result.GetValue(DataDirOption)), baseUrl, record);
            // Asking for a recording and getting none counts as a failure, and the report is then
            // not printed.
            if (record is not null && record.Written == 0)
            {
                error.WriteLine($"twinrise: no match was played, so no replay was written to '{record.Path}'.");
                return ExitCodes.Failure;
            }
            Print(report, result.GetValue(JsonOption), output);
            return ExitCodes.Ok;
        });
        return command;
    }

    /// <summary>Plays every level of the selection with every seed, in parallel worlds, and prints the reports in order.</summary>
    private static int Batch(ParseResult result, string levelText, double maxSeconds, TextWriter output, TextWriter error)
    {
        // These two are refused outright, as the batch call below takes neither a sink nor a
        // server address.
        if (result.GetValue(RecordOption) is not null || result.GetValue(ServerOption) is not null)
        {
            error.WriteLine("twinrise: a batch of levels or seeds plays offline and records nothing; leave out --record and --server.");
            return ExitCodes.Usage;
        }
        var seedsText = result.GetValue(SeedsOption);
        // The option's result exists even when only its default applies, so testing for null would
        // not do. Only an explicitly typed --seed conflicts with --seeds.
        if (seedsText is not null && result.GetResult(SeedOption) is { Implicit: false })
        {
            error.WriteLine("twinrise: give either --seed or --seeds.");
            return ExitCodes.Usage;
        }
        // Without --seeds this one-item list is what the batch uses. With --seeds, the reader's
        // out parameter replaces the list, so the default seed does not slip in: "1-3,7" gives 1,
        // 2, 3 and 7.
        var seeds = new List<int> { result.GetValue(SeedOption) };
        string problem;
        if (seedsText is not null && !SimSelection.TryReadSeeds(seedsText, out seeds, out problem))
        {
            error.WriteLine($"twinrise: --seeds: {problem}.");
            return ExitCodes.Usage;
        }
        // Loaded only after the seeds have been read, so a mistyped seed list is reported without
        // waiting for the catalog.
        var catalog = GameCatalog.LoadDefault();
        if (!SimSelection.TryReadLevels(catalog, levelText, out var levels, out problem))
        {
            error.WriteLine($"twinrise: --level: {problem}.");
            return ExitCodes.Usage;
        }
        // The product is taken as long because both counts may be large: 100,000 seeds with
        // 100,000 levels make 10,000,000,000, which overflows an int and could slip under the
        // limit.
        if ((long)levels.Count * seeds.Count > SimSelection.MaxRuns)
        {
            error.WriteLine($"twinrise: {levels.Count} levels with {seeds.Count} seeds are more than {SimSelection.MaxRuns} runs.");
            return ExitCodes.Usage;
        }
        Twinrise.Engine.Diagnostics.Logs.SetConsoleEnabled(false);
        // Levels are the outer loop. Levels 101 and 102 with seeds 1-2 are queued as 101/1, 101/2,
        // 102/1, 102/2.
        var runs = levels.SelectMany(level => seeds.Select(seed => new SimulationRun(level, seed))).ToList();
        foreach (var report in SimulationBatch.Run(catalog, runs, result.GetValue(BotOption), maxSeconds))
            Print(report, result.GetValue(JsonOption), output);
        // The exit code says that the batch was run, not how its matches ended; a lost match is
        // seen only in its report.
        return ExitCodes.Ok;
    }

    /// <summary>Plays a replay again and prints its report; one that does not reproduce its recorded result says so.</summary>
    private static int Replay(string path, string? recordPath, bool json, TextWriter output, TextWriter error)
    {
        Replay replay;
        try { replay = ReplayFile.Read(path); }
        catch (ReplayFormatException exception)
        {
            error.WriteLine($"twinrise: '{path}' is refused: {exception.Message}.");
            return ExitCodes.Usage;
        }
        Twinrise.Engine.Diagnostics.Logs.SetConsoleEnabled(false);
        SimulationReport report;
        // The replay is refused here when it does not fit the catalog's rules, after the file
        // itself has been read successfully.
        try { report = ReplaySimulation.Run(GameCatalog.LoadDefault(), replay); }
        catch (ReplayRefusedException exception)
        {
            error.WriteLine($"twinrise: '{path}' is refused: {exception.Message}.");
            return ExitCodes.Usage;
        }
        Print(report, json, output);
        // The two results are compared as exact JSON text, so any change to the fields, their
        // order or the number format in ToJson makes older recordings fail here. The report is
        // printed beforehand, so the new result can be set against the recorded one.
        if (report.ToJson() != replay.ResultJson)
        {
            error.WriteLine($"twinrise: the replay does not reproduce its recorded result (recorded: {replay.ResultJson}).");
            return ExitCodes.Failure;
        }
        // Reached only when the result was reproduced. What is written is the replay that was
        // read, not a fresh recording.
        if (recordPath is not null) ReplayFile.Write(recordPath, replay);
        return ExitCodes.Ok;
    }

    /// <summary>
    /// With JSON a report is exactly one line, which is why the online summary is held back there.
    /// Otherwise it takes two lines, or three for an online match.
    /// </summary>
    private static void Print(SimulationReport report, bool json, TextWriter output)
    {
            var elapsed = report.LoopSeconds;
            if (report.Online is { } online && !json)
                output.WriteLine($"online: signed in {online.SignedIn}, match requested {online.MatchRequested}, report {online.MatchReport}");
            if (json)
        {
            output.WriteLine(report.ToJson());
        }
        else
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{report.Level}: {report.Result} after {report.MatchTime:0.0} s, height {report.DistanceReached:0.0}, coins {report.CoinsPicked}/{report.CoinsTotal}, stars {report.Stars}, score {report.Score[^1]}"));
                // The lower bound on the elapsed time avoids a division by zero when the loop took
                // no measurable time.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{report.Frames} frames in {elapsed:0.00} s ({report.Frames / Math.Max(elapsed, 1e-9):0} frames per second)"));
            }
    }
}
