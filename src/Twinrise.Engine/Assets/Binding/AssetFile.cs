using System.Text.Json;

namespace Twinrise.Engine.Assets.Binding;

/// <summary>
/// One data asset file on its way in: the parsed document, the root asset and the inner assets
/// (objects with a <c>$name</c>) that were created before any field was bound, so references
/// between files, cycles included, always find an instance.
/// </summary>
internal sealed class AssetFile
{
    public AssetFile(string assetPath, JsonDocument document)
    {
        AssetPath = assetPath;
        FileName = assetPath + AssetPaths.DataExtension;
        Document = document;
    }

    /// <summary>The path without extension that references use.</summary>
    public string AssetPath { get; }

    /// <summary>The file under the assets folder, for messages.</summary>
    public string FileName { get; }

    public JsonDocument? Document { get; private set; }

    public DataAsset Root { get; set; } = null!;

    public Dictionary<string, DataAsset> Named { get; } = new(StringComparer.Ordinal);

    /// <summary>Inner assets by the JSON path of their object, so the binding pass finds what the first pass made.</summary>
    public Dictionary<string, DataAsset> InnerByJsonPath { get; } = new(StringComparer.Ordinal);

    public AssetLoadException Error(string? jsonPath, string problem, Exception? inner = null) =>
        new(FileName, jsonPath, problem, inner);

    public void ReleaseDocument()
    {
        Document?.Dispose();
        Document = null;
    }
}
