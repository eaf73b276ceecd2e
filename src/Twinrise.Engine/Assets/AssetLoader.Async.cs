/*
 * Runs the blocking loads on worker threads, each behind a handle returned at once.
 */
namespace Twinrise.Engine.Assets;

public sealed partial class AssetLoader
{
    public AssetHandle<T> LoadAsync<T>(string path) where T : DataAsset => new(progress => Load<T>(path, progress));

    public AssetHandle<IReadOnlyList<T>> LoadFolderAsync<T>(string folder) where T : DataAsset =>
        new(progress => LoadFolder<T>(folder, progress));

    /// <summary>
    /// An exception from LoadText faults the handle's task instead of reaching this caller.
    /// </summary>
    public AssetHandle<TextAsset> LoadTextAsync(string path) => new(progress => LoadText(path, progress));
}
