namespace Twinrise.Engine.Assets;

/// <summary>The raw text of a content file (the localization table, for example).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string path, string text)
    {
        Name = name;
        Path = path;
        Text = text;
    }

    /// <summary>The file name without extension.</summary>
    public string Name { get; }

    /// <summary>The path under the assets folder, with extension.</summary>
    public string Path { get; }

    public string Text { get; }
}
