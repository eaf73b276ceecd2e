/*
 * Checks the sound descriptions in the repository's assets folder, both that the expected ones
 * exist and that the ones found on disk render within set limits. The fixed list of names drives a
 * plain file check, while the second theory searches the folder, so a newly added description is
 * tested without touching this code. Each found file is inspected first, because its kind, intro
 * and looping decide which clip is loaded and which limits apply. AssetsFolder locates the files
 * by walking up from the test binaries.
 */
using Twinrise.Engine.Audio;
using Twinrise.Engine.Audio.Synthesis;

namespace Twinrise.Engine.Tests.Audio;

/// <summary>The sounds under assets/Audio: each renders, is audible, and the game's sound slots are covered.</summary>
public sealed class AuthoredSoundsTests
{
    // The clips the game's sound settings point at: the area effects and their alternatives, the match,
    // end-of-match, reward, tutorial and boss sounds, the menu and boss music, and the layers of every area's music.
    public static TheoryData<string> RequiredSounds => new()
    {
        "Sfx/BallBounce", "Sfx/BallBounceBis", "Sfx/BumperHit", "Sfx/BumperHitBis", "Sfx/CrasherHit", "Sfx/CrasherHitBis",
        "Sfx/MagnetHit", "Sfx/MagnetHitBis", "Sfx/WarperHit", "Sfx/WarperHitBis", "Sfx/EndLine",
        "Sfx/CoinPickup", "Sfx/BonusPickup", "Sfx/MalusPickup", "Sfx/Damage", "Sfx/BallOut", "Sfx/LifeRecover",
        "Sfx/ButtonClick", "Sfx/PopupOpen", "Sfx/PopupClose", "Sfx/StarEarned1", "Sfx/StarEarned2", "Sfx/StarEarned3",
        "Sfx/CountdownBeep", "Sfx/CountdownGo", "Music/WinJingle", "Music/LoseJingle", "Sfx/ResultSting",
        "Sfx/CoinCounter", "Sfx/PartialScoreCounter", "Sfx/ScoreCounter", "Sfx/ChestOpen", "Sfx/ChestTap", "Sfx/RewardItem",
        "Sfx/LaserShot", "Sfx/BossDamage", "Sfx/BossPhrase1", "Sfx/BossPhrase2",
        "Sfx/MentorVoiceLeft", "Sfx/MentorVoiceRight", "Sfx/MentorVoiceCursatron",
        "Music/MenuTheme", "Music/BossTheme",
        "Music/Area1Base", "Music/Area1Lead", "Music/Area1Drive", "Music/Area1Calm",
        "Music/Area2Base", "Music/Area2Lead", "Music/Area2Drive", "Music/Area2Calm",
        "Music/Area3Base", "Music/Area3Lead", "Music/Area3Drive", "Music/Area3Calm",
    };

    /// <summary>
    /// Paths are relative to the assets folder with forward slashes on every platform, the form the
    /// loader is given, such as Audio/Sfx/BallOut.json. Ordinal sorting keeps the order of the
    /// cases independent of the file system and the culture.
    /// </summary>
    public static TheoryData<string> AllSounds
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var file in Directory.GetFiles(Path.Combine(AssetsFolder.Root, "Audio"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                data.Add(Path.GetRelativePath(AssetsFolder.Root, file).Replace('\\', '/'));
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(RequiredSounds))]
    public void Every_sound_the_game_names_exists(string sound) =>
        Assert.True(File.Exists(Path.Combine(AssetsFolder.Root, "Audio", sound + ".json")), $"assets/Audio/{sound}.json is missing");

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_authored_sound_renders_audibly_and_without_clipping(string assetPath)
    {
        var loader = new AudioAssetLoader(AssetsFolder.Root);
        var (kind, hasIntro, loops) = SoundSynthesizer.Inspect(File.ReadAllText(Path.Combine(AssetsFolder.Root, assetPath)), assetPath);
        // A piece with an intro is heard as its intro and then its loop.
        var clip = loader.Load(hasIntro ? assetPath + "#loop" : assetPath, CancellationToken.None, new Progress<float>());

        var samples = clip.Samples.ToArray();
        // The cast to int comes before Abs because Math.Abs throws on short.MinValue, which has no
        // positive counterpart in 16 bits.
        var peak = samples.Max(s => Math.Abs((int)s)) / (double)short.MaxValue;
        // In sample values this is about 3277 to 31128: below it a sound is close to silent, above
        // it too near full scale.
        Assert.InRange(peak, 0.1, 0.95);
        Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
        if (kind == "sfx")
        {
            Assert.InRange(clip.Length, 0.02, 3);
        }
        else if (!loops)
        {
            Assert.InRange(clip.Length, 2, 10);
        }
        else
        {
            Assert.InRange(clip.Length, 20, 45);
            // The join check below depends on this: samples are interleaved, so with two channels
            // samples[^2] and samples[0] are the first channel of the last and first frames.
            Assert.Equal(2, clip.Channels);
            // A loop must join without a click: the last frame runs into the first.
            Assert.InRange(Math.Abs(samples[^2] - samples[0]), 0, 1500);
        }
        // For a piece with an intro the clip above was the loop part alone, so the intro is loaded
        // and measured separately.
        if (hasIntro) Assert.InRange(loader.Load(assetPath + "#intro", CancellationToken.None, new Progress<float>()).Length, 1, 15);
    }
}

internal static class AssetsFolder
{
    /// <summary>
    /// Searched once, when the type is first used. A failed search therefore reaches the tests as a
    /// TypeInitializationException wrapping the exception thrown below.
    /// </summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            // Both the sound folder and the solution file must be there, so an assets folder
            // without the solution beside it is passed over and the walk goes on.
            if (Directory.Exists(Path.Combine(folder.FullName, "assets", "Audio")) && File.Exists(Path.Combine(folder.FullName, "Twinrise.sln")))
                return Path.Combine(folder.FullName, "assets");
        }

        throw new DirectoryNotFoundException("The repository's assets folder was not found above the test binaries.");
    }
}
