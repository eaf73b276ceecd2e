/*
 * Builds the attract subcommand, whose two option groups first add their options to the command
 * and later, when it runs, read their values back from the parse result.
 */
using System.CommandLine;
using Twinrise.Desktop.Demo;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Commands;

/// <summary><c>twinrise attract</c>: the attract scene that shows what the window host can draw.</summary>
internal sealed class AttractCommand : ISubcommand
{
    private readonly GameOptions _game = new();
    private readonly WindowOptions _window = new();

    public Command Build(IGameLauncher launcher)
    {
        var command = new Command("attract", "Show the attract scene: the game's look, particles, trails and texts.");
        _game.AddTo(command);
        _window.AddTo(command);
        // The catalog loads inside the action, before RunWindow is entered, so building the
        // command does not load it.
        command.SetAction(result => launcher.RunWindow(_game.Read(result), _window.Read(result), new AttractGame(GameCatalog.LoadDefault())));
        return command;
    }
}
