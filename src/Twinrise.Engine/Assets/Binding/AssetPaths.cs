namespace Twinrise.Engine.Assets.Binding;

/// <summary>The rules for paths written in content: relative to the assets folder, forward slashes, no way out of it.</summary>
internal static class AssetPaths
{
    public const string DataExtension = ".json";

    /// <summary>Null when the path is acceptable, else what is wrong with it.</summary>
    public static string? Problem(string path)
    {
        if (path.Length == 0) return "the path is empty";
        if (path.Contains('\\')) return "use forward slashes in paths";
        if (path.StartsWith('/') || System.IO.Path.IsPathRooted(path)) return "paths are relative to the assets folder";
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0) return "the path has an empty segment";
            if (segment is "." or "..") return "'.' and '..' are not allowed in paths";
        }
        return null;
    }

    public static string FullPath(string root, string relative) =>
        System.IO.Path.Combine(root, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));

    public static string Relative(string root, string fullPath) =>
        System.IO.Path.GetRelativePath(root, fullPath).Replace(System.IO.Path.DirectorySeparatorChar, '/');
}
