namespace Twinrise.Engine.Storage;

/// <summary>
/// Where a game keeps the player's files: preferences, the save file, the local profile.
/// $XDG_DATA_HOME/&lt;folder name&gt;, else ~/.local/share/&lt;folder name&gt;; a setting or a test may name another folder.
/// The game names its folder.
/// </summary>
public static class UserDataFolder
{
    /// <summary>Resolves the folder (creating it) from an override, the environment, or the home folder.</summary>
    public static string Resolve(string folderName, string? overridePath = null, Func<string, string?>? environment = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folderName);
        environment ??= Environment.GetEnvironmentVariable;
        string path;
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            path = overridePath;
        }
        else if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg && System.IO.Path.IsPathRooted(xdg))
        {
            path = System.IO.Path.Combine(xdg, folderName);
        }
        else
        {
            var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            path = System.IO.Path.Combine(home, ".local", "share", folderName);
        }
        path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(path);
        return path;
    }
}
