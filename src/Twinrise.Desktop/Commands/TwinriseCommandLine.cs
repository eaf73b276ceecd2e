using System.CommandLine;
using Twinrise.Desktop.Hosting;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Commands;

/// <summary>The <c>twinrise</c> command line: the default command runs the game; subcommands live in their own files.</summary>
internal static class TwinriseCommandLine
{
    /// <summary>Every subcommand; add a new one here.</summary>
    private static IEnumerable<ISubcommand> Subcommands() => [new PlayCommand(), new SimCommand(), new ReplayCommand(), new LevelsCommand(), new AttractCommand(), new RenderAudioCommand(), new SkinsCommand()];

    public static RootCommand Build(IGameLauncher launcher)
    {
        var root = new RootCommand($"{GameVersion.Title}: steer two bars and keep the ball climbing.");
        new GameCommand().Configure(root, launcher);
        foreach (var subcommand in Subcommands()) root.Subcommands.Add(subcommand.Build(launcher));
        return root;
    }

    /// <summary>Parses and runs; a wrong command line prints what is wrong and gives <see cref="ExitCodes.Usage"/>.</summary>
    public static int Run(string[] args, IGameLauncher launcher, TextWriter output, TextWriter error)
    {
        var root = Build(launcher);
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var parseError in result.Errors) error.WriteLine($"twinrise: {parseError.Message}");
            error.WriteLine("Run 'twinrise --help' to see the commands and options.");
            return ExitCodes.Usage;
        }
        try
        {
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (MissingAssetsException missing)
        {
            // A build without its content is a set-up fault the player can mend: say so in one line, no stack trace.
            error.WriteLine($"twinrise: {missing.Message}");
            return ExitCodes.Failure;
        }
        catch (Exception unexpected)
        {
            error.WriteLine($"twinrise: unexpected error: {unexpected}");
            return ExitCodes.Failure;
        }
    }
}
