/*
 * Turns a standalone server's configuration sources into one typed record, which is then mapped to
 * the settings the server starts with. Load layers the sources into a single key lookup, then
 * reads each setting by name, giving a default where none is set. The private parse helpers
 * separate an absent value, which takes the default, from an unreadable one, which stops the load
 * with a FormatException. ToServerSettings copies the result across except the assets folder,
 * which the caller has to take from the record itself.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Twinrise.Server.Hosting;

/// <summary>The names of the standalone server's settings, as keys of the settings file and after "TWINRISE_" in the environment.</summary>
public static class SettingNames
{
    /// <summary>
    /// Looked up only on the command line and in the environment, before the file is opened, so
    /// this key inside the settings file has no effect.
    /// </summary>
    public const string ConfigFile = "Config";
    public const string Urls = "Urls";
    public const string Database = "Database";
    public const string Assets = "Assets";
    public const string LogLevel = "LogLevel";
    public const string LogFormat = "LogFormat";
    public const string TrustedProxies = "TrustedProxies";
    /// <summary>
    /// Fractions are accepted, and the range is 0 to 3600: "1.5" gives one and a half seconds,
    /// while "-1" or "3601" fails the load.
    /// </summary>
    public const string ShutdownSeconds = "ShutdownSeconds";
    public const string MigrateOnStart = "MigrateOnStart";
}

/// <summary>
/// The settings of a standalone server, from (lowest first) the defaults, a JSON settings file
/// named by --config or TWINRISE_CONFIG, environment variables "TWINRISE_&lt;name&gt;" (what a service
/// manager's environment file sets), and the command line.
/// </summary>
public sealed record StandaloneConfiguration(
    string Urls,
    string Database,
    string? AssetsFolder,
    LogLevel LogLevel,
    bool JsonLogs,
    IReadOnlyList<IPAddress> TrustedProxies,
    TimeSpan ShutdownTimeout,
    bool MigrateOnStart)
{
    public const string EnvironmentPrefix = "TWINRISE_";

    /// <summary>Reads the settings; an unreadable value is an error that names the setting.</summary>
    public static StandaloneConfiguration Load(CommandLine commandLine, IDictionary<string, string?>? environment = null)
    {
        var fromEnvironment = new ConfigurationBuilder();
        if (environment is null)
        {
            fromEnvironment.AddEnvironmentVariables(EnvironmentPrefix);
        }
        else
        {
            // Mimics the real environment provider by filtering on the prefix and cutting it off,
            // so "TWINRISE_Urls" becomes the key "Urls".
            fromEnvironment.AddInMemoryCollection(environment
                .Where(e => e.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                .Select(e => KeyValuePair.Create(e.Key[EnvironmentPrefix.Length..], e.Value)));
        }
        // Built separately first because the environment may name the settings file, which has to
        // be added below the environment's own values.
        var environmentSettings = fromEnvironment.Build();
        var builder = new ConfigurationBuilder();
        var file = commandLine.Options.GetValueOrDefault(SettingNames.ConfigFile) ?? environmentSettings[SettingNames.ConfigFile];
        if (file is not null)
        {
            // Resolves a relative path against the working directory rather than the configuration
            // builder's base path. A named file that is missing fails the build below.
            builder.AddJsonFile(Path.GetFullPath(file), optional: false);
        }
        // The source added last wins, so the order of these calls is the precedence: LogLevel
        // "Debug" in the file and "Error" in the environment gives Error.
        builder.AddConfiguration(environmentSettings);
        builder.AddInMemoryCollection(commandLine.Options.Select(o => KeyValuePair.Create(o.Key, (string?)o.Value)));
        var settings = builder.Build();

        // Read ahead of the record because the default of MigrateOnStart depends on which kind of
        // database this names.
        var database = settings[SettingNames.Database] ?? "twinrise-server.db";
        return new StandaloneConfiguration(
            Urls: settings[SettingNames.Urls] ?? "http://127.0.0.1:5080",
            Database: database,
            AssetsFolder: settings[SettingNames.Assets],
            LogLevel: Parse(settings, SettingNames.LogLevel, Microsoft.Extensions.Logging.LogLevel.Warning,
                text => Enum.TryParse<LogLevel>(text, ignoreCase: true, out var level) ? level : null),
            JsonLogs: Parse(settings, SettingNames.LogFormat, true, text => text.ToLowerInvariant() switch
            {
                "json" => true,
                "text" => false,
                _ => (bool?)null,
            }),
            TrustedProxies: ParseRef<IReadOnlyList<IPAddress>>(settings, SettingNames.TrustedProxies, [], ParseAddresses),
            ShutdownTimeout: Parse(settings, SettingNames.ShutdownSeconds, TimeSpan.FromSeconds(10),
                text => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is >= 0 and <= 3600 ? TimeSpan.FromSeconds(s) : null),
            // Instances on PostgreSQL share the database: its schema moves with the migrate command, once.
            MigrateOnStart: Parse(settings, SettingNames.MigrateOnStart, !Storage.Database.LooksLikePostgres(database),
                text => bool.TryParse(text, out var b) ? b : null));
    }

    /// <summary>The server settings these name; the rest (limits, economy, clock) keep their defaults.</summary>
    public ServerSettings ToServerSettings() => new()
    {
        Database = Database,
        Urls = Urls,
        LogLevel = LogLevel,
        JsonLogs = JsonLogs,
        TrustedProxies = TrustedProxies,
        ShutdownTimeout = ShutdownTimeout,
        MigrateOnStart = MigrateOnStart,
    };

    /// <summary>
    /// Null from the parser means unreadable. A blank value counts as unset, even when it hides a
    /// filled one from a lower source.
    /// </summary>
    private static T ParseRef<T>(IConfiguration settings, string name, T fallback, Func<string, T?> parse)
        where T : class
    {
        var text = settings[name];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        return parse(text.Trim()) ?? throw new FormatException($"setting {name}: cannot read \"{text}\"");
    }

    /// <summary>
    /// The counterpart for value types, where T? is Nullable&lt;T&gt;: a parsed false or zero is a
    /// real result, so LogFormat "text" yields false and not an error.
    /// </summary>
    private static T Parse<T>(IConfiguration settings, string name, T fallback, Func<string, T?> parse)
        where T : struct
    {
        var text = settings[name];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        return parse(text.Trim()) ?? throw new FormatException($"setting {name}: cannot read \"{text}\"");
    }

    private static IReadOnlyList<IPAddress>? ParseAddresses(string text)
    {
        var addresses = new List<IPAddress>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IPAddress.TryParse(part, out var address))
            {
                return null;
            }
            addresses.Add(address);
        }
        return addresses;
    }
}
