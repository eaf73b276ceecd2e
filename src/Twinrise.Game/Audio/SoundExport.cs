using System.Diagnostics;
using Twinrise.Engine.Audio;
using Twinrise.Engine.Audio.Synthesis;

namespace Twinrise.Game.Audio;

/// <summary>One written sound: its file, length, peak and loudness (RMS), both as shares of full scale.</summary>
public readonly record struct ExportedSound(string File, double Seconds, double Peak, double Rms);

/// <summary>
/// Renders every sound description of the assets folder (effects and music; a piece with an intro as its intro and
/// its loop) to 16-bit WAV files, so the game's sound can be heard and measured without a sound device.
/// </summary>
public static class SoundExport
{
    public const string AudioFolder = "Audio";

    /// <summary>The asset paths of every sound: "Audio/Sfx/CoinPickup.json", "Audio/Music/MenuTheme.json#intro", ...</summary>
    public static IReadOnlyList<string> SoundPaths(string assetsRoot)
    {
        var folder = Path.Combine(assetsRoot, AudioFolder);
        var paths = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var path = Path.GetRelativePath(assetsRoot, file).Replace('\\', '/');
            if (SoundSynthesizer.Inspect(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file)).HasIntro)
            {
                paths.Add(path + "#intro");
                paths.Add(path + "#loop");
            }
            else
            {
                paths.Add(path);
            }
        }
        return paths;
    }

    /// <summary>Renders every sound into <paramref name="outFolder"/>, several at once; returns what was written and how long it took.</summary>
    public static (IReadOnlyList<ExportedSound> Sounds, TimeSpan Elapsed) RenderAll(string assetsRoot, string outFolder)
    {
        var loader = new AudioAssetLoader(assetsRoot);
        var paths = SoundPaths(assetsRoot);
        var results = new ExportedSound[paths.Count];
        var clock = Stopwatch.StartNew();
        Parallel.For(0, paths.Count, i =>
        {
            var clip = loader.Load(paths[i], CancellationToken.None, new Progress<float>());
            var file = Path.Combine(outFolder, FileName(paths[i]));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            WavFile.Write(file, clip);
            var (peak, rms) = Levels(clip);
            results[i] = new ExportedSound(file, clip.Length, peak, rms);
        });
        return (results, clock.Elapsed);
    }

    /// <summary>"Audio/Music/MenuTheme.json#loop" is written as "Music/MenuTheme.loop.wav".</summary>
    public static string FileName(string assetPath)
    {
        var (path, part) = AudioAssetLoader.SplitPart(assetPath);
        var relative = Path.GetRelativePath(AudioFolder, path);
        var stem = Path.ChangeExtension(relative, null);
        return part == MusicPart.Whole ? stem + ".wav" : $"{stem}.{part.ToString().ToLowerInvariant()}.wav";
    }

    /// <summary>Peak and RMS of a clip as shares of full scale.</summary>
    public static (double Peak, double Rms) Levels(AudioClip clip)
    {
        var samples = clip.Samples;
        double sum = 0;
        var peak = 0;
        foreach (var s in samples)
        {
            sum += (double)s * s;
            peak = Math.Max(peak, Math.Abs((int)s));
        }
        var rms = samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length) / 32768.0;
        return (peak / 32768.0, rms);
    }
}
