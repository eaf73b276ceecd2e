using Twinrise.Engine.Assets.Binding;

namespace Twinrise.Engine.Assets;

/// <summary>
/// Loads authored content from the assets folder: data assets (JSON files naming their type in
/// <c>$type</c>), every data asset of a folder, and raw text files. Paths are relative to the
/// assets folder, with forward slashes and without the ".json" extension. Loaded assets are
/// cached for the whole run, so a path always gives the same instance. Thread-safe: the
/// asynchronous loads run on worker threads and take turns with the synchronous ones.
/// </summary>
public sealed partial class AssetLoader
{
    /// <summary>The folder under the assets folder from which assets are found by folder name.</summary>
    public const string ResourcesFolder = "Resources";

    private readonly object _gate = new();
    private readonly Dictionary<string, AssetFile> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset> _texts = new(StringComparer.Ordinal);

    public AssetLoader(string root, AssetTypeRegistry types)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentNullException.ThrowIfNull(types);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The assets folder '{root}' does not exist.");
        Root = Path.GetFullPath(root);
        Types = types;
        Resources = new ResourceFolders(this);
    }

    /// <summary>The assets folder.</summary>
    public string Root { get; }

    public AssetTypeRegistry Types { get; }

    /// <summary>The same operations with paths relative to "Resources".</summary>
    public ResourceFolders Resources { get; }

    /// <summary>Loads the data asset at <paramref name="path"/> with everything it refers to.</summary>
    public T Load<T>(string path) where T : DataAsset => Load<T>(path, null);

    /// <summary>The asset, or null when no file has that path; content that exists but is broken still fails.</summary>
    public T? TryLoad<T>(string path) where T : DataAsset
    {
        CheckPath(path);
        lock (_gate)
        {
            if (!_files.ContainsKey(path) && !LoadSession.FileExists(Root, path)) return null;
        }
        return Load<T>(path);
    }

    /// <summary>True when a data asset file has that path.</summary>
    public bool Exists(string path) => AssetPaths.Problem(path) is null && LoadSession.FileExists(Root, path);

    /// <summary>
    /// Every data asset of type <typeparamref name="T"/> in the folder and its sub-folders, in the
    /// ordinal order of their paths. Files of other types are skipped; a broken file fails the load.
    /// </summary>
    public IReadOnlyList<T> LoadFolder<T>(string folder) where T : DataAsset => LoadFolder<T>(folder, null);

    /// <summary>True when something exists at the reference's path: a data asset, a template or any other file.</summary>
    public bool ContentExists(AssetReference reference)
    {
        if (!reference.IsSet) return false;
        // "Audio/Music/Menu.json#loop" names a part of a file: the file is what has to exist.
        var path = reference.Path.Split('#')[0];
        if (AssetPaths.Problem(path) is not null) return false;
        var full = AssetPaths.FullPath(Root, path);
        return File.Exists(full) || File.Exists(full + AssetPaths.DataExtension);
    }

    internal T Load<T>(string path, Action<float>? progress) where T : DataAsset
    {
        CheckPath(path);
        lock (_gate)
        {
            var file = _files.TryGetValue(path, out var cached) ? cached : RunSession(progress, session =>
                [session.Require(path) ?? throw new AssetLoadException(path + AssetPaths.DataExtension, null, "no such data asset file")])[0];
            return file.Root as T
                ?? throw new AssetLoadException(file.FileName, null, $"the asset is a {file.Root.GetType().Name}, not a {typeof(T).Name}");
        }
    }

    /// <summary>An inner asset ("$name") of a data asset file, loading the file when needed.</summary>
    internal DataAsset LoadInner(string path, string name, AssetFile from, string jsonPath)
    {
        Load<DataAsset>(path);
        lock (_gate)
        {
            var file = _files[path];
            return file.Named.TryGetValue(name, out var inner)
                ? inner
                : throw from.Error(jsonPath, $"unknown reference '{path}#{name}': {file.FileName} has no asset named '{name}'");
        }
    }

    internal IReadOnlyList<T> LoadFolder<T>(string folder, Action<float>? progress) where T : DataAsset
    {
        CheckPath(folder);
        var full = AssetPaths.FullPath(Root, folder);
        if (!Directory.Exists(full)) throw new AssetLoadException(folder, null, "no such folder");
        var paths = Directory.EnumerateFiles(full, "*" + AssetPaths.DataExtension, SearchOption.AllDirectories)
            .Select(f => AssetPaths.Relative(Root, f)[..^AssetPaths.DataExtension.Length])
            .Order(StringComparer.Ordinal)
            .ToArray();
        lock (_gate)
        {
            var files = RunSession(progress, session => paths.Select(p => session.Require(p)!).ToArray());
            return files.Select(f => f.Root).OfType<T>().ToArray();
        }
    }

    private AssetFile[] RunSession(Action<float>? progress, Func<LoadSession, IEnumerable<AssetFile>> start)
    {
        var session = new LoadSession(Root, Types, _files, progress);
        AssetFile[] roots;
        try
        {
            roots = start(session).ToArray();
            session.BindAll();
        }
        finally
        {
            session.Finish();
        }
        foreach (var file in session.Created) _files.Add(file.AssetPath, file);
        progress?.Invoke(1f);
        return roots;
    }

    private static void CheckPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var problem = AssetPaths.Problem(path);
        if (problem is not null) throw new ArgumentException($"Bad asset path '{path}': {problem}.", nameof(path));
        if (path.EndsWith(AssetPaths.DataExtension, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"Write asset paths without the {AssetPaths.DataExtension} extension: '{path}'.", nameof(path));
    }
}
