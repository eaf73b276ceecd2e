using System.CommandLine;
using Twinrise.Desktop.Demo;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Commands;

/// <summary><c>twinrise skins</c>: every ball and bar skin and the ball's bonus looks in one animated picture.</summary>
internal sealed class SkinsCommand : ISubcommand
{
    private readonly GameOptions _game = new();
    private readonly WindowOptions _window = new();

    public Command Build(IGameLauncher launcher)
    {
        var command = new Command("skins", "Show every skin model and the ball's bonus looks.");
        _game.AddTo(command);
        _window.AddTo(command);
        command.SetAction(result => launcher.RunWindow(_game.Read(result), _window.Read(result), new SkinGallery(GameCatalog.LoadDefault())));
        return command;
    }
}
