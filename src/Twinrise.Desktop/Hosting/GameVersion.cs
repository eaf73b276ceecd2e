using System.Reflection;

namespace Twinrise.Desktop.Hosting;

/// <summary>The game's name and version as the window title and the help text show them.</summary>
internal static class GameVersion
{
    public const string Name = "Twinrise";

    public static string Version { get; } = ReadVersion();

    public static string Title => $"{Name} {Version}";

    private static string ReadVersion()
    {
        var assembly = typeof(GameVersion).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // The build appends "+<commit>"; the player sees the plain version.
        var version = informational?.Split('+')[0];
        return string.IsNullOrEmpty(version) ? assembly.GetName().Version?.ToString(3) ?? "0.0.0" : version;
    }
}
