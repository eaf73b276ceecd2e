using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Twinrise.Game.Data;

namespace Twinrise.Game.Match.Replays;

/// <summary>
/// A fingerprint of the content a level's course is made of: its own data and course, and everything shared that
/// shapes play (chunks, obstacles, bonuses, coins, the match pieces, animations, areas and sequences). Another
/// level, a text or a sound does not change it; anything that could move the ball differently does.
/// </summary>
public static class ContentVersion
{
    private static readonly string[] SharedFolders = ["Chunks", "Content", "Match", "Animations",
        "Resources/Areas", "Resources/Bonuses", "Resources/Obstacles", "Resources/Sequences", "Resources/Endless", "Resources/Config", "Resources/Modes"];

    private static readonly ConcurrentDictionary<(string Root, int Level), string> Cache = new();

    public static string Of(GameCatalog catalog, LevelData level) => Of(catalog.Assets.Root, level);

    public static string Of(string root, LevelData level) =>
        Cache.GetOrAdd((Path.GetFullPath(root), level.DatabaseId), key => Compute(key.Root, level));

    /// <summary>Forgets the fingerprints of a content folder (after its files changed).</summary>
    public static void Forget(string root)
    {
        foreach (var key in Cache.Keys)
            if (key.Root == Path.GetFullPath(root)) Cache.TryRemove(key, out _);
    }

    private static string Compute(string root, LevelData level)
    {
        var files = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var folder in SharedFolders)
        {
            var path = Path.Combine(root, folder);
            if (!Directory.Exists(path)) continue;
            foreach (var file in Directory.EnumerateFiles(path, "*.json", SearchOption.AllDirectories)) files.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
        }
        foreach (var own in new[] { level.Path, level.LevelTemplateRef.Path })
            if (!string.IsNullOrEmpty(own) && File.Exists(Path.Combine(root, own + ".json"))) files.Add(own + ".json");
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(file + "\n"));
            hash.AppendData(File.ReadAllBytes(Path.Combine(root, file)));
        }
        return Convert.ToHexString(hash.GetHashAndReset())[..16].ToLowerInvariant();
    }
}

/// <summary>The build of the game that recorded a replay.</summary>
public static class BuildId
{
    public static string Current { get; } = Describe();

    private static string Describe()
    {
        var assembly = typeof(BuildId).Assembly;
        var version = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? assembly.GetName().Version?.ToString() ?? "0";
        return version + "+" + assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];
    }
}
