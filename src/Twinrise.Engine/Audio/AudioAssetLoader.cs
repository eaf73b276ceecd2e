using Twinrise.Engine.Audio.Synthesis;

namespace Twinrise.Engine.Audio;

/// <summary>
/// Turns an asset path such as "Audio/Sfx/CoinPickup.json" into a clip: ".json" files are sound
/// descriptions rendered by the synthesizer, ".wav" files are read as 16-bit PCM. A piece of music with an
/// intro has two clips, "Audio/Music/Menu.json#intro" and "Audio/Music/Menu.json#loop". Paths come from data,
/// so they must stay inside the assets folder. With a cache, each rendered sound is kept until its text changes.
/// </summary>
public sealed class AudioAssetLoader
{
    private readonly string _root;
    private readonly RenderedSoundCache? _cache;

    public AudioAssetLoader(string assetsRoot, RenderedSoundCache? cache = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetsRoot);
        _root = Path.GetFullPath(assetsRoot);
        _cache = cache;
    }

    public AudioClip Load(string assetPath, CancellationToken cancel, IProgress<float> progress)
    {
        var (path, part) = SplitPart(assetPath);
        var file = Resolve(path);
        var extension = Path.GetExtension(file).ToLowerInvariant();
        var name = Path.GetFileNameWithoutExtension(file);
        if (extension == ".wav")
        {
            if (part != MusicPart.Whole) throw new NotSupportedException($"'{assetPath}': only sound descriptions have an intro and a loop.");
            using var stream = File.OpenRead(file);
            return WavFile.Read(stream, name);
        }
        if (extension != ".json") throw new NotSupportedException($"'{assetPath}' is neither a sound description (.json) nor a WAV file.");
        var text = File.ReadAllText(file);
        AudioClip Render() => part == MusicPart.Whole ? SoundSynthesizer.Render(text, name, cancel, progress) : TakePart(path, text, name, part, cancel, progress);
        var partName = part.ToString().ToLowerInvariant();
        return _cache is null ? Render() : _cache.GetOrRender(path, text, partName, part == MusicPart.Whole ? name : $"{name} ({partName})", Render);
    }

    // The two parts of a piece come from one rendering: whichever is asked for first renders both, the other
    // waits for it and takes its share, and the pair is forgotten once both are out.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, PiecePair> _pieces = new(StringComparer.Ordinal);

    private AudioClip TakePart(string path, string text, string name, MusicPart part, CancellationToken cancel, IProgress<float> progress)
    {
        var key = path + "\n" + text;
        var pair = _pieces.GetOrAdd(key, _ => new PiecePair(() => SoundSynthesizer.RenderIntroAndLoop(text, name, cancel, progress)));
        (AudioClip Intro, AudioClip Loop) clips;
        try { clips = pair.Clips.Value; }
        catch
        {
            _pieces.TryRemove(key, out _);
            throw;
        }
        if (pair.Take(part)) _pieces.TryRemove(key, out _);
        return part == MusicPart.Intro ? clips.Intro : clips.Loop;
    }

    private sealed class PiecePair(Func<(AudioClip Intro, AudioClip Loop)> render)
    {
        private int _taken;
        public readonly Lazy<(AudioClip Intro, AudioClip Loop)> Clips = new(render, LazyThreadSafetyMode.ExecutionAndPublication);

        /// <summary>Marks a part as handed out; true once both are.</summary>
        public bool Take(MusicPart part) => Interlocked.Or(ref _taken, part == MusicPart.Intro ? 1 : 2) != 0 && Volatile.Read(ref _taken) == 3;
    }

    /// <summary>The part of a piece that a path asks for: "#intro", "#loop", or the whole sound.</summary>
    public static (string Path, MusicPart Part) SplitPart(string assetPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        var hash = assetPath.IndexOf('#');
        if (hash < 0) return (assetPath, MusicPart.Whole);
        var part = assetPath[(hash + 1)..] switch
        {
            "intro" => MusicPart.Intro,
            "loop" => MusicPart.Loop,
            var other => throw new ArgumentException($"'{assetPath}' asks for the part '{other}'; a piece has only '#intro' and '#loop'.", nameof(assetPath)),
        };
        return (assetPath[..hash], part);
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
