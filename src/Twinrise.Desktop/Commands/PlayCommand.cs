/*
 * Opens one chosen level in the window, with an optional autoplayer, replay recording and endless
 * area. The action resolves the level through LevelLookup first and hands a FlowGame to the
 * launcher only when that succeeds, so a wrong level ends with a usage exit code and no window.
 * LevelLookup also serves the sim command, which gives both the same lookup and messages.
 */
using System.CommandLine;
using Twinrise.Desktop.Play;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Desktop.Commands;

/// <summary><c>twinrise play --level &lt;asset path&gt; [--bot]</c>: opens a level straight in the window.</summary>
internal sealed class PlayCommand : ISubcommand
{
    private readonly GameOptions _game = new();
    private readonly WindowOptions _window = new();

    public static readonly Option<string> LevelOption = new("--level")
    {
        Description = "The level to open: its asset path (Resources/Levels/World1/Level01) or its database id.",
        HelpName = "asset path",
        Required = true,
    };

    public static readonly Option<bool> BotOption = new("--bot") { Description = "Let the autoplayer play." };

    public static readonly Option<bool> BotMissesOption = new("--bot-misses") { Description = "Let the autoplayer play and let the ball go (to see a lost match)." };

    public static readonly Option<string?> RecordOption = new("--record") { Description = "Also write each match's replay to this file (the last match wins).", HelpName = "file" };
    public static readonly Option<int?> AreaOption = new("--area")
    {
        Description = "The endless mode's area, counted from 1 (the first when left out).",
        HelpName = "number",
    };

    public Command Build(IGameLauncher launcher)
    {
        var command = new Command("play", "Open one level directly in the window.");
        command.Options.Add(LevelOption);
        command.Options.Add(BotOption);
        command.Options.Add(BotMissesOption);
        command.Options.Add(RecordOption);
        command.Options.Add(AreaOption);
        _game.AddTo(command);
        _window.AddTo(command);
        command.SetAction(result =>
        {
            // The lookup writes its own message to the error stream, so a false result needs only
            // the exit code here.
            if (!LevelLookup.TryFind(result.GetValue(LevelOption)!, result.InvocationConfiguration.Error, out var catalog, out var level)) return ExitCodes.Usage;
            var misses = result.GetValue(BotMissesOption);
            // --bot-misses turns the autoplayer on by itself, so --bot need not be given with it.
            return launcher.RunWindow(_game.Read(result), _window.Read(result), new FlowGame(catalog, level, result.GetValue(BotOption) || misses, result.GetValue(RecordOption), misses, result.GetValue(AreaOption)));
        });
        return command;
    }
}

/// <summary>Finds a level of the catalog by path or id, with a clear message when there is none.</summary>
internal static class LevelLookup
{
    /// <summary>
    /// On success the level has a template whose content exists, so callers need not check that
    /// again. On failure one line has been written to the error writer; the catalog is still set,
    /// but the level is null and must not be used.
    /// </summary>
    public static bool TryFind(string pathOrId, TextWriter error, out GameCatalog catalog, out LevelData level)
    {
        // The two marks bracket the catalog load, so moving the load outside them changes what the
        // second one covers.
        Hosting.StartupClock.Mark("command line");
        catalog = GameCatalog.LoadDefault();
        Hosting.StartupClock.Mark("catalog");
        var found = LevelSession.Find(catalog, pathOrId);
        // The order matters: the null test guards the template reference, and the content is
        // looked up only for a reference that is set.
        if (found is null || !found.LevelTemplateRef.IsSet || !catalog.Assets.ContentExists(found.LevelTemplateRef))
        {
            error.WriteLine(found is null
                ? $"twinrise: no level '{pathOrId}'. Run 'twinrise levels' to list the playable levels."
                : $"twinrise: level '{pathOrId}' has no course yet ({found.LevelTemplateRef}).");
            level = null!;
            return false;
        }
        level = found;
        return true;
    }
}
