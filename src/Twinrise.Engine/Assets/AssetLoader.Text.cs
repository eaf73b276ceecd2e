/*
 * Reads raw text files below the assets folder into TextAsset objects and caches them. A request
 * is checked with AssetPaths, then looked up, resolved to a real file, read and stored under one
 * lock, so two threads asking for the same path get one instance. The key is the path as the
 * caller wrote it.
 */
namespace Twinrise.Engine.Assets;

public sealed partial class AssetLoader
{
    private static readonly string[] TextExtensions = [".xml", ".txt", ".json", ".csv", ".tsv", ".md"];

    /// <summary>
    /// The text of a file. The path may leave out the extension when exactly one text file
    /// (.xml, .txt, .json, .csv, .tsv, .md) of that name exists.
    /// </summary>
    public TextAsset LoadText(string path) => LoadText(path, null);

    internal TextAsset LoadText(string path, Action<float>? progress)
    {
        ArgumentNullException.ThrowIfNull(path);
        var problem = Binding.AssetPaths.Problem(path);
        if (problem is not null) throw new ArgumentException($"Bad asset path '{path}': {problem}.", nameof(path));
        lock (_gate)
        {
            // A cache hit returns here without calling progress.
            if (_texts.TryGetValue(path, out var cached)) return cached;
            var relative = ResolveTextFile(path);
            string text;
            try
            {
                text = File.ReadAllText(Binding.AssetPaths.FullPath(Root, relative));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new AssetLoadException(relative, null, "cannot be read: " + e.Message, e);
            }
            var asset = new TextAsset(Path.GetFileNameWithoutExtension(relative), relative, text);
            // Stored only after a successful read, so a failed path is tried again on the next
            // call.
            _texts.Add(path, asset);
            progress?.Invoke(1f);
            return asset;
        }
    }

    private string ResolveTextFile(string path)
    {
        var full = Binding.AssetPaths.FullPath(Root, path);
        // An exact file name wins, whatever its extension; the list of text extensions matters
        // only for the search below.
        if (File.Exists(full)) return path;
        var directory = Path.GetDirectoryName(full)!;
        var stem = Path.GetFileName(full);
        // The pattern "Menu.*" also finds "Menu.en.txt"; its name without extension is "Menu.en",
        // so the filter drops it.
        var matches = Directory.Exists(directory)
            ? Directory.EnumerateFiles(directory, stem + ".*")
                .Where(f => Path.GetFileNameWithoutExtension(f) == stem && TextExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Order(StringComparer.Ordinal)
                .ToArray()
            : [];
        return matches.Length switch
        {
            1 => Binding.AssetPaths.Relative(Root, matches[0]),
            0 => throw new AssetLoadException(path, null, "no such text file"),
            _ => throw new AssetLoadException(path, null,
                "more than one text file has this name (" + string.Join(", ", matches.Select(Path.GetFileName)) + "): write the extension"),
        };
    }
}
