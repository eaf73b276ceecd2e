using System.CommandLine;
using Twinrise.Desktop.Play;

namespace Twinrise.Desktop.Commands;

/// <summary><c>twinrise</c> with no subcommand: the game as a player starts it, from the consent question to the menus.</summary>
internal sealed class GameCommand
{
    private readonly GameOptions _game = new();
    private readonly WindowOptions _window = new();

    private static readonly Option<bool> BotOption = new("--bot") { Description = "Let the autoplayer play every match (for demonstrations and tests)." };

    public void Configure(RootCommand root, IGameLauncher launcher)
    {
        _game.AddTo(root);
        _window.AddTo(root);
        root.Options.Add(BotOption);
        root.SetAction(result =>
        {
            Hosting.StartupClock.Mark("command line");
            // The catalog is read while the world is made and the window opens; the game waits for it at its start.
            return launcher.RunWindow(_game.Read(result), _window.Read(result), new FlowGame(CatalogLoad.Start(), bot: result.GetValue(BotOption)));
        });
    }
}
