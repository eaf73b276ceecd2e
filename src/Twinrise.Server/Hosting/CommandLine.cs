/*
 * Turns the argument list into a command and a dictionary keyed by setting name. Parse reads from
 * left to right and does not throw on bad input: it stops at the first problem and returns what it
 * has so far with Error set, so callers must check Error before using the options.
 */
namespace Twinrise.Server.Hosting;

/// <summary>
/// The standalone server's command line: an optional command ("serve", the default, or "migrate")
/// and options. Each option may also come from a settings file (--config) or the environment
/// (<see cref="StandaloneConfiguration"/>); the command line wins.
/// </summary>
public sealed record CommandLine(string Command, IReadOnlyDictionary<string, string> Options, string? Error)
{
    public const string Serve = "serve";
    public const string Migrate = "migrate";

    public const string Usage =
        "usage: Twinrise.Server [serve|migrate] [--config <settings.json>] [--urls http://127.0.0.1:5080] [--db <sqlite file | postgres connection string>] " +
        "[--assets <assets folder>] [--log-level Warning] [--log-format json|text] [--trusted-proxies 127.0.0.1,...] [--shutdown-seconds 10] [--migrate-on-start true|false] [--verbose]";

    /// <summary>Option names and the setting each one sets.</summary>
    private static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        ["--config"] = SettingNames.ConfigFile,
        ["--urls"] = SettingNames.Urls,
        ["--db"] = SettingNames.Database,
        ["--assets"] = SettingNames.Assets,
        ["--log-level"] = SettingNames.LogLevel,
        ["--log-format"] = SettingNames.LogFormat,
        ["--trusted-proxies"] = SettingNames.TrustedProxies,
        ["--shutdown-seconds"] = SettingNames.ShutdownSeconds,
        ["--migrate-on-start"] = SettingNames.MigrateOnStart,
    };

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        // Setting names ignore case here, but option names in the table do not, so "--URLS" is
        // unknown.
        var options = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var command = Serve;
        var start = 0;
        // A command counts only in first place; "serve" after an option is read as an option name
        // and reported as unknown.
        if (args.Count > 0 && args[0] is Serve or Migrate)
        {
            command = args[0];
            start = 1;
        }
        for (var i = start; i < args.Count; i++)
        {
            var name = args[i];
            if (name == "--verbose")
            {
                // Takes no value and writes the same setting as --log-level, so the later of the
                // two wins.
                options[SettingNames.LogLevel] = "Information";
                continue;
            }
            if (i + 1 >= args.Count || !Names.TryGetValue(name, out var setting))
            {
                return new CommandLine(command, options, "unknown or incomplete option " + name);
            }
            // Moves past the value as well, so the loop continues at the next option name. A
            // repeated option replaces its earlier value.
            options[setting] = args[++i];
        }
        return new CommandLine(command, options, null);
    }
}
