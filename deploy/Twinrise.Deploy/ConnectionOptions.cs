using Npgsql;

namespace Twinrise.Deploy;

/// <summary>
/// The connection options of the shipped <c>TWINRISE_DATABASE</c> (pool size, multiplexing, ...)
/// without its address and identity, laid over a database of the throwaway cluster: the harness's
/// instances then talk to their database the way an installed instance does.
/// </summary>
public static class ConnectionOptions
{
    private const string DatabaseSetting = "TWINRISE_DATABASE=";
    private static readonly string[] AddressAndIdentity = ["Host", "Port", "Database", "Username", "Password", "Passfile"];

    /// <summary>The options of the shipped settings file's connection string.</summary>
    public static string Shipped() => Of(File.ReadAllLines(RuntimeSettings.ShippedFile));

    /// <summary>The options of the <c>TWINRISE_DATABASE</c> line of an environment file, "" when it has none.</summary>
    public static string Of(IEnumerable<string> lines)
    {
        var line = lines.Select(l => l.Trim()).LastOrDefault(l => l.StartsWith(DatabaseSetting, StringComparison.Ordinal));
        if (line is null)
        {
            return "";
        }
        var options = new NpgsqlConnectionStringBuilder(line[DatabaseSetting.Length..]);
        foreach (var key in AddressAndIdentity)
        {
            options.Remove(key);
        }
        return options.ConnectionString;
    }

    /// <summary><paramref name="connectionString"/> with <paramref name="options"/> set over its own.</summary>
    public static string Apply(string connectionString, string options)
    {
        var result = new NpgsqlConnectionStringBuilder(connectionString);
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = options };
        foreach (string key in given.Keys)
        {
            result[key] = given[key];
        }
        return result.ConnectionString;
    }
}
