using System.CommandLine;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Commands;

/// <summary><c>twinrise levels</c>: every playable level, one per line.</summary>
internal sealed class LevelsCommand : ISubcommand
{
    public Command Build(IGameLauncher launcher)
    {
        var command = new Command("levels", "List every playable level: asset path, database id, world, mode and name.");
        command.SetAction(result =>
        {
            var output = result.InvocationConfiguration.Output;
            var catalog = GameCatalog.LoadDefault();
            foreach (var world in catalog.AllWorlds)
            {
                foreach (var level in world.Levels)
                {
                    if (!level.LevelTemplateRef.IsSet || !catalog.Assets.ContentExists(level.LevelTemplateRef)) continue;
                    var mode = level.IsTutorial ? "tutorial" : level.IsEndless ? "endless" : "story";
                    output.WriteLine($"{level.Path}\t{level.DatabaseId}\t{world.Name}\t{mode}\t{level.LevelNameKey}");
                }
            }
            return ExitCodes.Ok;
        });
        return command;
    }
}
