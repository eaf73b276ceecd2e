using System.Diagnostics.CodeAnalysis;

namespace Twinrise.Engine.Rendering;

/// <summary>
/// The game's sprites by name. Loaded from the JSON files of a sprite folder (see <see cref="SpriteFileReader"/>);
/// sprites can also be added from code. Register one in <c>world.Services</c> so components can find sprites by name.
/// </summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public int Count => _sprites.Count;
    public IEnumerable<Sprite> Sprites => _sprites.Values;

    /// <summary>Loads every *.json file under <paramref name="folder"/> (sub-folders included, in name order).</summary>
    public static SpriteLibrary LoadFolder(string folder)
    {
        var library = new SpriteLibrary();
        library.AddFolder(folder);
        return library;
    }

    /// <summary>A library of the same sprites that grows on its own (sprites never change, so they are shared).</summary>
    public SpriteLibrary Copy()
    {
        var copy = new SpriteLibrary();
        foreach (var (name, sprite) in _sprites) copy._sprites.Add(name, sprite);
        return copy;
    }

    public void AddFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new SpriteLibraryException($"Sprite folder '{folder}' does not exist.");
        var root = Path.GetFullPath(folder);
        var files = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files) AddFile(file, root);
    }

    /// <summary>Adds the sprites of one file; image paths must stay inside <paramref name="assetRoot"/> (the file's folder by default).</summary>
    public void AddFile(string file, string? assetRoot = null)
    {
        var fullPath = Path.GetFullPath(file);
        var root = Path.GetFullPath(assetRoot ?? Path.GetDirectoryName(fullPath)!);
        string text;
        try { text = File.ReadAllText(fullPath); }
        catch (IOException exception) { throw new SpriteLibraryException($"{file}: cannot be read: {exception.Message}", exception); }
        foreach (var sprite in SpriteFileReader.Read(text, fullPath, root)) Add(sprite);
    }

    public void Add(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite.Name, out var existing))
            throw new SpriteLibraryException($"{sprite.SourceFile ?? "code"}: sprite '{sprite.Name}' is already defined in {existing.SourceFile ?? "code"}.");
        _sprites.Add(sprite.Name, sprite);
    }

    /// <summary>Adds a sprite loaded at run time unless one of its name is there; returns the one the library holds.</summary>
    public Sprite GetOrAdd(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite.Name, out var existing)) return existing;
        _sprites.Add(sprite.Name, sprite);
        return sprite;
    }

    public bool Contains(string name) => _sprites.ContainsKey(name);

    public bool TryGet(string name, [NotNullWhen(true)] out Sprite? sprite) => _sprites.TryGetValue(name, out sprite);

    public Sprite Get(string name) =>
        _sprites.TryGetValue(name, out var sprite) ? sprite : throw new KeyNotFoundException($"No sprite named '{name}' is loaded.");
}

/// <summary>A sprite data file is malformed; the message names the file and, where known, the sprite.</summary>
public sealed class SpriteLibraryException(string message, Exception? inner = null) : Exception(message, inner);
