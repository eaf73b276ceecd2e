namespace Twinrise.Engine.Assets;

/// <summary>
/// A handle to a separately stored resource (a template, a sprite, an audio clip) by its path under
/// the assets folder. Nothing is loaded when the owning record is read: the resource is loaded on
/// demand, so a record may point at content that is still to be made.
/// </summary>
public readonly record struct AssetReference(string Path)
{
    public static readonly AssetReference None = default;

    /// <summary>True when the reference names a path.</summary>
    public bool IsSet => !string.IsNullOrEmpty(Path);

    public override string ToString() => IsSet ? Path : "(none)";
}
