namespace Twinrise.Deploy;

/// <summary>
/// The .NET runtime settings every instance runs with: the <c>DOTNET_*</c> lines of the shipped
/// <c>server.env.example</c> (what the service unit reads from /etc/twinrise/server.env), so the
/// harness and the load bench run instances exactly as an operator's machine does.
/// </summary>
public static class RuntimeSettings
{
    public const string Prefix = "DOTNET_";

    /// <summary>The shipped settings file, copied beside the assemblies that use this library.</summary>
    public static string ShippedFile => Path.Combine(AppContext.BaseDirectory, "server.env.example");

    /// <summary>The runtime settings of the shipped file.</summary>
    public static IReadOnlyDictionary<string, string> Shipped() => Parse(File.ReadAllLines(ShippedFile));

    /// <summary>The <c>DOTNET_*</c> assignments of an environment file (<c>NAME=value</c> lines; '#' starts a comment line).</summary>
    public static IReadOnlyDictionary<string, string> Parse(IEnumerable<string> lines)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            var equals = line.IndexOf('=', StringComparison.Ordinal);
            if (line.StartsWith('#') || equals <= 0 || !line.StartsWith(Prefix, StringComparison.Ordinal))
            {
                continue;
            }
            settings[line[..equals]] = line[(equals + 1)..];
        }
        return settings;
    }
}
