/*
 * Gives a test a uniquely named folder under the system temp path, filled by chained Write calls,
 * read through Loader and deleted by Dispose.
 */
using Twinrise.Engine.Assets;

namespace Twinrise.Engine.Tests.Assets;

/// <summary>A throw-away assets folder that a test writes files into.</summary>
public sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "twinrise-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public TempAssets Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public AssetLoader Loader() => new(Root, TestTypes.Registry());

    public void Dispose()
    {
        // A file still held open raises IOException, which is swallowed so that cleanup does not
        // fail the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
