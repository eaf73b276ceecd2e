/*
 * Creates a uniquely named directory on construction and removes it with its contents on Dispose,
 * ignoring an IOException so that cleanup cannot fail a test.
 */
namespace Twinrise.Engine.Tests.Platform;

/// <summary>A fresh user data folder per test, deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("twinrise-test-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
