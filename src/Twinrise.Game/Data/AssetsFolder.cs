namespace Twinrise.Game.Data;

/// <summary>
/// Finds the folder of the game's authored content. A shipped build carries it next to the executable; a build
/// run from the source tree (tests, benchmarks, the desktop host under development) finds the repository's copy
/// next to Twinrise.sln, so nothing has to be copied into every output folder.
/// </summary>
public static class AssetsFolder
{
    public const string FolderName = "assets";
    private const string SolutionFile = "Twinrise.sln";

    /// <summary>Names the assets folder for a run (a server deployment, a tool); it wins when no start folder is given.</summary>
    public const string EnvironmentVariable = "TWINRISE_ASSETS";

    /// <summary>The assets folder for code running from <paramref name="startDirectory"/> (default: the app's base directory).</summary>
    /// <param name="environment">Reads an environment variable; tests pass their own.</param>
    public static string Locate(string? startDirectory = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (startDirectory is null && environment(EnvironmentVariable) is { Length: > 0 } configured)
        {
            return Directory.Exists(configured)
                ? Path.GetFullPath(configured)
                : throw new MissingAssetsException($"{EnvironmentVariable} names '{configured}', which is not a folder.");
        }

        var start = Path.GetFullPath(startDirectory ?? AppContext.BaseDirectory);
        var beside = Path.Combine(start, FolderName);
        if (Directory.Exists(beside))
            return beside;

        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile)) && Directory.Exists(candidate))
                return candidate;
        }
        throw new MissingAssetsException(
            $"No '{FolderName}' folder in {start}, nor beside {SolutionFile} in any folder above it. " +
            $"Set {EnvironmentVariable} to the game's assets folder.");
    }
}

/// <summary>The game's content could not be found: a build without its assets folder, or a setting naming none.</summary>
public sealed class MissingAssetsException(string message) : DirectoryNotFoundException(message);
