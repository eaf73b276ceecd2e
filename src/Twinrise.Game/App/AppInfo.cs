using System.Reflection;

namespace Twinrise.Game.App;

/// <summary>The application's version and the unique identifier of this build.</summary>
public static class AppInfo
{
    private static readonly Assembly GameAssembly = typeof(AppInfo).Assembly;

    /// <summary>The version number, without build metadata ("0.1.0").</summary>
    public static string Version { get; } = (GameAssembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? GameAssembly.GetName().Version?.ToString(3) ?? "0.0.0").Split('+')[0];

    /// <summary>Changes with every build of the game (the module's build identifier).</summary>
    public static string BuildId { get; } = GameAssembly.ManifestModule.ModuleVersionId.ToString("N")[..12];

    /// <summary>The name of the player's data folder under $XDG_DATA_HOME or ~/.local/share.</summary>
    public const string DataFolderName = "twinrise";

    /// <summary>The text kept in the "version" preference: version, ".", build identifier.</summary>
    public static string VersionStamp => Version + "." + BuildId;
}
