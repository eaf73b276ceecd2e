/*
 * Loads an asset file and whatever it refers to, in two steps that feed each other. Require parses
 * a file, creates its instances and queues it; BindAll takes files off the queue and binds their
 * values. Binding gets this session as its reference resolver, and Resolve calls Require for files
 * not seen yet, so the queue can grow until no new file turns up. Finish must come after BindAll,
 * since binding reads the parsed documents.
 */
using System.Text.Json;

namespace Twinrise.Engine.Assets.Binding;

/// <summary>
/// One load from the outside: every file it reaches is parsed and given its instances first, then
/// bound one after another. Only when all of them bound cleanly are they handed to the loader's
/// cache, so a broken file never leaves half-read assets behind.
/// </summary>
internal sealed class LoadSession : IReferenceResolver
{
    /// <summary>
    /// Comments are skipped, but trailing commas are still errors, as is the parser's default.
    /// </summary>
    private static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip };

    private readonly string _root;
    private readonly AssetTypeRegistry _registry;
    /// <summary>
    /// Files from earlier loads. They are only read here and looked up first, so a reference to one
    /// yields the instance already in use.
    /// </summary>
    private readonly IReadOnlyDictionary<string, AssetFile> _committed;
    private readonly Dictionary<string, AssetFile> _created = new(StringComparer.Ordinal);
    /// <summary>
    /// Files that have their instances but whose values are not bound yet.
    /// </summary>
    private readonly Queue<AssetFile> _pending = new();
    private readonly Action<float>? _progress;
    private int _bound;

    public LoadSession(string root, AssetTypeRegistry registry, IReadOnlyDictionary<string, AssetFile> committed, Action<float>? progress)
    {
        _root = root;
        _registry = registry;
        _committed = committed;
        _progress = progress;
    }

    public IReadOnlyCollection<AssetFile> Created => _created.Values;

    public static bool FileExists(string root, string assetPath) =>
        File.Exists(AssetPaths.FullPath(root, assetPath + AssetPaths.DataExtension));

    /// <summary>The file's instances, reading the file when it is not known yet; null when there is no such file.</summary>
    public AssetFile? Require(string assetPath)
    {
        // A file found in _created may still be waiting to be bound. Returning it anyway is what
        // lets two files refer to each other without endless loading.
        if (_committed.TryGetValue(assetPath, out var known) || _created.TryGetValue(assetPath, out known)) return known;
        var fileName = assetPath + AssetPaths.DataExtension;
        var fullPath = AssetPaths.FullPath(_root, fileName);
        if (!File.Exists(fullPath)) return null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(fullPath), ParseOptions);
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from zero, so both are raised by one for the
            // reader.
            throw new AssetLoadException(fileName, null, $"invalid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(fileName, null, "cannot be read: " + e.Message, e);
        }
        var file = new AssetFile(assetPath, document);
        try
        {
            new InnerAssetCollector(_registry, file).CollectRoot(document.RootElement);
        }
        catch
        {
            // The file is not in _created yet, so Finish would not reach this document.
            document.Dispose();
            throw;
        }
        _created.Add(assetPath, file);
        _pending.Enqueue(file);
        return file;
    }

    public void BindAll()
    {
        while (_pending.TryDequeue(out var file))
        {
            new FieldBinder(_registry, file, this).BindRoot(file.Document!.RootElement);
            _bound++;
            // The total grows while files are discovered, so the fraction can drop. With three
            // files known, the second would report 2/3, but if binding it reveals four more, it
            // reports 2/7. The last file reports 1.
            _progress?.Invoke(_bound / (float)_created.Count);
        }
    }

    /// <summary>Frees the parsed documents; the created files are complete and can be cached.</summary>
    public void Finish()
    {
        foreach (var file in _created.Values) file.ReleaseDocument();
    }

    public DataAsset Resolve(string reference, Type expected, AssetFile from, string jsonPath)
    {
        // "Data/Items#Buy" splits into the file "Data/Items" and the name "Buy". "#Buy" has an
        // empty file part and means the current file, while "Data/Items" has a null name and means
        // that file's root asset.
        var hash = reference.IndexOf('#');
        var filePart = hash < 0 ? reference : reference[..hash];
        var name = hash < 0 ? null : reference[(hash + 1)..];
        if (name is { Length: 0 }) throw from.Error(jsonPath, $"reference '{reference}' has an empty name after '#'");

        AssetFile target;
        if (filePart.Length == 0)
        {
            if (name is null) throw from.Error(jsonPath, "the reference is empty: write a path or null");
            target = from;
        }
        else
        {
            if (filePart.EndsWith(AssetPaths.DataExtension, StringComparison.OrdinalIgnoreCase))
                throw from.Error(jsonPath, $"reference '{reference}': write asset paths without the {AssetPaths.DataExtension} extension");
            var problem = AssetPaths.Problem(filePart);
            if (problem is not null) throw from.Error(jsonPath, $"reference '{reference}': {problem}");
            // Require creates the target's instances but leaves binding to the queue, so the asset
            // returned may still hold its default values.
            target = Require(filePart)
                ?? throw from.Error(jsonPath, $"unknown reference '{reference}': there is no file {filePart}{AssetPaths.DataExtension}");
        }

        DataAsset asset;
        if (name is null)
        {
            asset = target.Root;
        }
        else if (!target.Named.TryGetValue(name, out asset!))
        {
            var names = target.Named.Count == 0 ? "it has no inner assets" : "its inner assets: " + string.Join(", ", target.Named.Keys);
            throw from.Error(jsonPath, $"unknown reference '{reference}': {target.FileName} has no asset named '{name}' ({names})");
        }

        // Derived types pass; only an asset that could not be assigned to the field is refused.
        if (!expected.IsInstanceOfType(asset))
            throw from.Error(jsonPath, $"reference '{reference}' is a {asset.GetType().Name}, but this field needs a {expected.Name}");
        return asset;
    }
}
