/*
 * Declares the options for a game run's data folder, backend, language and seed, and turns their
 * parsed values into one GameSettings record. A command calls AddTo while it is being built and
 * Read on the same instance inside its action, because values are looked up by the option objects
 * themselves. The custom parsers run during parsing, so a bad server or language becomes a parse
 * error and TwinriseCommandLine.Run returns before the action starts.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Twinrise.Desktop.Commands;

/// <summary>What every way of running the game accepts: where the player's files live, the backend, language and seed.</summary>
public sealed record GameSettings(string? DataDirectory, Uri? Server, string? Language, int? Seed);

/// <summary>The options behind <see cref="GameSettings"/>, shared by the commands that run the game (window or headless).</summary>
internal sealed class GameOptions
{
    public Option<string?> DataDir { get; } = new("--data-dir")
    {
        Description = "Folder for the player's files (preferences, save file) instead of the user data folder.",
        HelpName = "folder",
    };

    public Option<Uri?> Server { get; } = new("--server")
    {
        Description = "Base URL of the game's backend server.",
        HelpName = "url",
        CustomParser = ParseServer,
    };

    public Option<string?> Language { get; } = new("--language")
    {
        Description = "Language of the texts: " + string.Join(", ", GameLanguages.Names) + " (or en, it, ru, es, de, fr).",
        HelpName = "language",
        CustomParser = ParseLanguage,
    };

    public Option<int?> Seed { get; } = new("--seed")
    {
        Description = "Seed of the game's randomness, for a repeatable run.",
        HelpName = "number",
    };

    public void AddTo(Command command)
    {
        command.Options.Add(DataDir);
        command.Options.Add(Server);
        command.Options.Add(Language);
        command.Options.Add(Seed);
    }

    /// <summary>
    /// An option left out of the command line comes through as null, which keeps "not given"
    /// distinct from a chosen value such as seed 0.
    /// </summary>
    public GameSettings Read(ParseResult result) =>
        new(result.GetValue(DataDir), result.GetValue(Server), result.GetValue(Language), result.GetValue(Seed));

    /// <summary>
    /// Only absolute http and https addresses pass. "localhost:8080" is refused, since it parses
    /// with "localhost" as its scheme.
    /// </summary>
    private static Uri? ParseServer(ArgumentResult argument)
    {
        var text = argument.Tokens.Count > 0 ? argument.Tokens[0].Value : "";
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        argument.AddError($"'{text}' is not an http or https URL.");
        return null;
    }

    /// <summary>
    /// Stores the name and not the typed text: "IT" matches the code "it" and gives "Italian".
    /// </summary>
    private static string? ParseLanguage(ArgumentResult argument)
    {
        var text = argument.Tokens.Count > 0 ? argument.Tokens[0].Value : "";
        if (GameLanguages.TryNormalize(text, out var name)) return name;
        argument.AddError($"Unknown language '{text}'. Use one of: {string.Join(", ", GameLanguages.Names)}.");
        return null;
    }
}
