namespace Twinrise.Engine.Storage;

/// <summary>
/// Where the game keeps the player's files: preferences, the save file, the local profile.
/// $XDG_DATA_HOME/twinrise, else ~/.local/share/twinrise; a setting or a test may name another folder.
/// </summary>
public static class UserDataFolder
{
    public const string FolderName = "twinrise";

    /// <summary>Resolves the folder (creating it) from an override, the environment, or the home folder.</summary>
    public static string Resolve(string? overridePath = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string path;
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            path = overridePath;
        }
        else if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg && System.IO.Path.IsPathRooted(xdg))
        {
            path = System.IO.Path.Combine(xdg, FolderName);
        }
        else
        {
            var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            path = System.IO.Path.Combine(home, ".local", "share", FolderName);
        }
        path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(path);
        return path;
    }
}
