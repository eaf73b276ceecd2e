using System.CommandLine;
using Twinrise.Desktop.Play;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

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
        // Until the menus exist, the game opens the level the player plays next: the first one of the first world.
        root.SetAction(result =>
        {
            var catalog = GameCatalog.LoadDefault();
            var level = catalog.Worlds.SelectMany(w => w.Levels).FirstOrDefault(l => l.LevelTemplateRef.IsSet && catalog.Assets.ContentExists(l.LevelTemplateRef));
            if (level is null)
            {
                result.InvocationConfiguration.Error.WriteLine("twinrise: no level with a course was found in the assets folder.");
                return ExitCodes.Failure;
            }
            return launcher.RunWindow(_game.Read(result), _window.Read(result), new FlowGame(catalog));
        });
    }
}
