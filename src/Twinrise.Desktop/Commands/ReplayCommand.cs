/*
 * Reads a recorded match from a file and plays it back in the window. The replay passes through
 * the file reader, ReplayPlayer.Check and ReplaySimulation.Check, in that order, before the
 * launcher is called, so a refused replay gives a message and a usage exit code without opening a
 * window.
 */
using System.CommandLine;
using Twinrise.Desktop.Playback;
using Twinrise.Game.Data;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Match.Simulation;

namespace Twinrise.Desktop.Commands;

/// <summary><c>twinrise replay FILE</c>: plays a recorded match back in the window (pause, speed 0.5x to 4x).</summary>
internal sealed class ReplayCommand : ISubcommand
{
    private readonly GameOptions _game = new();
    private readonly WindowOptions _window = new();
    private static readonly Argument<string> FileArgument = new("file") { Description = "The replay file (.twr)." };

    public Command Build(IGameLauncher launcher)
    {
        var command = new Command("replay", "Play a recorded match back in the window: Space pauses, the arrow keys change the speed.");
        command.Arguments.Add(FileArgument);
        _game.AddTo(command);
        _window.AddTo(command);
        command.SetAction(result =>
        {
            var path = result.GetValue(FileArgument)!;
            var error = result.InvocationConfiguration.Error;
            Replay replay;
            // Format problems are caught before the catalog is loaded. Other exceptions, such as
            // an I/O error, are not handled here and reach TwinriseCommandLine.Run, which reports
            // them as a failure.
            try
            {
                replay = ReplayFile.Read(path);
                ReplayPlayer.Check(replay);
            }
            catch (ReplayFormatException exception)
            {
                error.WriteLine($"twinrise: '{path}' is refused: {exception.Message}.");
                return ExitCodes.Usage;
            }
            var catalog = GameCatalog.LoadDefault();
            LevelData level;
            // This check needs the catalog, since it also yields the level the replay belongs to.
            // It refuses with a different exception type from the checks above, hence the separate
            // catch.
            try { level = ReplaySimulation.Check(catalog, replay); }
            catch (ReplayRefusedException exception)
            {
                error.WriteLine($"twinrise: '{path}' is refused: {exception.Message}.");
                return ExitCodes.Usage;
            }
            return launcher.RunWindow(_game.Read(result), _window.Read(result), new ReplayGame(catalog, level, replay));
        });
        return command;
    }
}
