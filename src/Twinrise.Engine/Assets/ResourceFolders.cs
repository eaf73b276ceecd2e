namespace Twinrise.Engine.Assets;

/// <summary>
/// The loader's operations with paths relative to the "Resources" folder: lists of assets are
/// found there by folder name ("Worlds", "Sequences/Start").
/// </summary>
public sealed class ResourceFolders
{
    private readonly AssetLoader _loader;

    internal ResourceFolders(AssetLoader loader) => _loader = loader;

    /// <summary>The path under the assets folder; the empty path is the "Resources" folder itself.</summary>
    public static string PathOf(string resourcePath) =>
        resourcePath.Length == 0 ? AssetLoader.ResourcesFolder : AssetLoader.ResourcesFolder + "/" + resourcePath;

    public T Load<T>(string path) where T : DataAsset => _loader.Load<T>(PathOf(path));

    public T? TryLoad<T>(string path) where T : DataAsset => _loader.TryLoad<T>(PathOf(path));

    public IReadOnlyList<T> LoadAll<T>(string folder) where T : DataAsset => _loader.LoadFolder<T>(PathOf(folder));

    public AssetHandle<T> LoadAsync<T>(string path) where T : DataAsset => _loader.LoadAsync<T>(PathOf(path));

    public AssetHandle<IReadOnlyList<T>> LoadAllAsync<T>(string folder) where T : DataAsset => _loader.LoadFolderAsync<T>(PathOf(folder));

    public TextAsset LoadText(string path) => _loader.LoadText(PathOf(path));
}
