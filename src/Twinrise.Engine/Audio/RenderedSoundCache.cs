using System.Security.Cryptography;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Storage;

namespace Twinrise.Engine.Audio;

/// <summary>
/// Keeps rendered sounds as WAV files in a folder (the user data folder's "audio-cache"), so a sound description
/// is rendered once per version of its text and of the synthesizer, and later starts only read the file. A file
/// that cannot be read is rendered again; the files of older versions of a sound are removed.
/// </summary>
public sealed class RenderedSoundCache
{
    /// <summary>Changes whenever the synthesizer would render a description differently.</summary>
    public const string SynthesizerVersion = "synth-4";

    public const string FolderName = "audio-cache";

    public RenderedSoundCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>The cached clip of a description (its text and the part of it asked for), rendering and storing it when missing.</summary>
    public AudioClip GetOrRender(string assetPath, string description, string part, string name, Func<AudioClip> render)
    {
        var stem = Stem(assetPath, part);
        var file = Path.Combine(Folder, $"{stem}-{Version(description, part)}.wav");
        if (File.Exists(file))
        {
            try
            {
                using var stream = File.OpenRead(file);
                return WavFile.Read(stream, name);
            }
            catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Logs.Warn($"The rendered sound '{file}' could not be read ({exception.Message}); it is rendered again.");
            }
        }
        var clip = render();
        Store(file, stem, clip);
        return clip;
    }

    private void Store(string file, string stem, AudioClip clip)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.Write(file, stream => WavFile.Write(stream, clip));
            foreach (var old in Directory.EnumerateFiles(Folder, stem + "-*.wav"))
                if (!string.Equals(old, file, StringComparison.Ordinal) && IsVersionOf(old, stem)) File.Delete(old);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The sound still plays; it is only rendered again next time.
            Logs.Warn($"The rendered sound could not be kept in '{Folder}': {exception.Message}");
        }
    }

    // "Audio/Music/Menu.json" with the part "loop" becomes "Audio_Music_Menu.json_loop": one flat, readable name.
    private static string Stem(string assetPath, string part)
    {
        var chars = (assetPath + "_" + part).Select(c => char.IsLetterOrDigit(c) || c is '.' or '-' ? c : '_').ToArray();
        return new string(chars);
    }

    private static bool IsVersionOf(string file, string stem)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return name.Length == stem.Length + 17 && name[stem.Length] == '-';
    }

    private static string Version(string description, string part)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(SynthesizerVersion + "\n" + part + "\n" + description);
        return Convert.ToHexString(SHA256.HashData(bytes), 0, 8).ToLowerInvariant();
    }
}
