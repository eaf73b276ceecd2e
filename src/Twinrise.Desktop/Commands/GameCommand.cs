using System.CommandLine;
using Twinrise.Desktop.Demo;

namespace Twinrise.Desktop.Commands;

/// <summary><c>twinrise</c> with no subcommand: the game as a player starts it.</summary>
internal sealed class GameCommand
{
    private readonly GameOptions _game = new();
    private readonly WindowOptions _window = new();

    public void Configure(RootCommand root, IGameLauncher launcher)
    {
        _game.AddTo(root);
        _window.AddTo(root);
        // Until the game's scene flow is plugged in, the window shows the attract scene.
        root.SetAction(result => launcher.RunWindow(_game.Read(result), _window.Read(result), new AttractGame()));
    }
}
