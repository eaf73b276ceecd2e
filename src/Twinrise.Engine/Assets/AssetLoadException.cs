namespace Twinrise.Engine.Assets;

/// <summary>
/// Content that cannot be loaded. The message always names the file and, for a problem inside it,
/// the JSON path ("$.levels[2]") and the offending type, field or reference.
/// </summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string file, string? jsonPath, string problem, Exception? inner = null)
        : base(Format(file, jsonPath, problem), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>The file under the assets folder, for example "Resources/Worlds/World1.json".</summary>
    public string File { get; }

    /// <summary>Where in the file, or null for a problem with the file as a whole.</summary>
    public string? JsonPath { get; }

    public string Problem { get; }

    private static string Format(string file, string? jsonPath, string problem) =>
        jsonPath is null ? $"{file}: {problem}" : $"{file} at {jsonPath}: {problem}";
}
