using Twinrise.Engine.Audio.Synthesis;

namespace Twinrise.Engine.Audio;

/// <summary>
/// Turns an asset path such as "Audio/Sfx/CoinPickup.json" into a clip: ".json" files are sound
/// descriptions rendered by the synthesizer, ".wav" files are read as 16-bit PCM. Paths come from data,
/// so they must stay inside the assets folder.
/// </summary>
public sealed class AudioAssetLoader
{
    private readonly string _root;

    public AudioAssetLoader(string assetsRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetsRoot);
        _root = Path.GetFullPath(assetsRoot);
    }

    public AudioClip Load(string assetPath, CancellationToken cancel, IProgress<float> progress)
    {
        var file = Resolve(assetPath);
        var extension = Path.GetExtension(file).ToLowerInvariant();
        using var stream = File.OpenRead(file);
        return extension switch
        {
            ".json" => SoundSynthesizer.Render(stream, Path.GetFileNameWithoutExtension(file), cancel, progress),
            ".wav" => WavFile.Read(stream, Path.GetFileNameWithoutExtension(file)),
            _ => throw new NotSupportedException($"'{assetPath}' is neither a sound description (.json) nor a WAV file."),
        };
    }

    /// <summary>The file of an asset path; throws when the path is absolute or leaves the assets folder.</summary>
    public string Resolve(string assetPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        if (Path.IsPathRooted(assetPath) || assetPath.Contains('\\') || assetPath.Contains('\0'))
            throw new ArgumentException($"'{assetPath}' is not a relative asset path.", nameof(assetPath));
        var full = Path.GetFullPath(Path.Combine(_root, assetPath));
        var rootWithSeparator = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new ArgumentException($"'{assetPath}' points outside the assets folder.", nameof(assetPath));
        return full;
    }
}
