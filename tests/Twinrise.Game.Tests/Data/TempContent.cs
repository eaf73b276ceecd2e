/*
 * Gives a test its own assets folder on disk, which it can fill, edit and load without touching
 * the game's files. The constructor creates the folder, the writing methods return the object so
 * that calls can be chained, and disposing it removes the folder.
 */
using Twinrise.Engine.Assets;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

/// <summary>A throw-away assets folder; optionally starts as a copy of the game's own.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent(string? copyFrom = null)
    {
        Root = Directory.CreateTempSubdirectory("twinrise-content-").FullName;
        if (copyFrom is null) return;
        foreach (var file in Directory.EnumerateFiles(copyFrom, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(copyFrom, file));
            // File.Copy does not create missing folders, so the target's folder is made first.
            // Creating one that already exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Root { get; }

    public TempContent Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>Replaces one piece of text in a file, which must hold it.</summary>
    public TempContent Edit(string relativePath, string find, string replace)
    {
        var full = Path.Combine(Root, relativePath);
        var text = File.ReadAllText(full);
        // Without this check a text that is no longer in the file would leave it unchanged, and
        // the test would go on with unedited content.
        Assert.Contains(find, text);
        // Replaces each occurrence, so the text to find should be long enough to be unique.
        File.WriteAllText(full, text.Replace(find, replace));
        return this;
    }

    public AssetLoader Loader() => new(Root, GameDataTypes.CreateRegistry());

    public void Dispose()
    {
        // A failed clean-up, for instance because a file is still open, must not fail the test;
        // the folder then stays behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
