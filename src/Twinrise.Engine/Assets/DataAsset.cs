namespace Twinrise.Engine.Assets;

/// <summary>
/// Base of every authored data asset: a record read from a JSON file under the assets folder.
/// The loader fills the authored fields and never changes an asset afterwards; assets are shared
/// read-only by everything that refers to them, so "the same asset" means the same instance.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The file name without extension, or the <c>$name</c> of an asset written inside another file.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>The path the asset is reached by: "Resources/Worlds/World1", or "file#name" for an inner asset.</summary>
    public string Path { get; internal set; } = "";

    public override string ToString() => $"{GetType().Name} '{Path}'";
}
