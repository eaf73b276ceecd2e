/*
 * Prints the catalog's playable levels as tab-separated lines, world by world in catalog order.
 * Build only assembles the command; the catalog and the texts are loaded when the action runs, so
 * building the command line for another subcommand does not load them here. A level is listed on
 * the same condition that LevelLookup sets for opening it.
 */
using System.CommandLine;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Commands;

/// <summary><c>twinrise levels</c>: every playable level, one per line.</summary>
internal sealed class LevelsCommand : ISubcommand
{
    public Command Build(IGameLauncher launcher)
    {
        var command = new Command("levels", "List every playable level: asset path, database id, world, mode and name, and \"miniboss\" or \"boss\" for a boss level.");
        command.SetAction(result =>
        {
            var output = result.InvocationConfiguration.Output;
            var catalog = GameCatalog.LoadDefault();
            var texts = LocalizationTable.LoadDefault(catalog.Assets.Root);
            foreach (var world in catalog.AllWorlds)
            {
                for (var i = 0; i < world.Levels.Count; i++)
                {
                    var level = world.Levels[i];
                    if (!level.LevelTemplateRef.IsSet || !catalog.Assets.ContentExists(level.LevelTemplateRef)) continue;
                    var mode = level.IsTutorial ? "tutorial" : level.IsEndless ? "endless" : "story";
                    var boss = Game.Content.Boss.BossLevels.KindOf(catalog, level);
                    // The number counts skipped levels too, so a level keeps its place in the
                    // world when an earlier one has no course. A boss level gets a sixth column;
                    // other lines end after the name.
                    output.WriteLine($"{level.Path}\t{level.DatabaseId}\t{world.Name}\t{mode}\t{EnglishName(texts, level, i + 1)}" + (boss is null ? "" : "\t" + boss));
                }
            }
            return ExitCodes.Ok;
        });
        return command;
    }

    /// <summary>The level's name in English, numbered by its place in the world ("Level 3").</summary>
    private static string EnglishName(LocalizationTable texts, LevelData level, int number)
    {
        // A key with no entry, or with no English text, is printed itself in place of the name.
        var format = texts.TryGetEntry(level.LevelNameKey, out var entry) ? entry.languages.English : null;
        return format is null ? level.LevelNameKey.ToString() : LocalizedFormat.Fill(format, [number]);
    }
}
