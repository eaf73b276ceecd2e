/*
 * Plays a two-part soundtrack through the real sound manager and software mixer and compares the
 * output sample by sample with the signal it was cut from. The clip loader is replaced by one that
 * computes a sine, so the right value at each position is known. World steps and mixing alternate
 * by hand, one buffer of a sixtieth of a second at a time, with no audio device involved.
 */
using Twinrise.Desktop.Audio;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Game.App;
using Twinrise.Game.Audio;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Tests.Audio;

public sealed class IntroLoopSeamTests : IDisposable
{
    private const int Rate = 48000;
    private const double Frequency = 441;
    private const int IntroFrames = 12345; // not a whole number of game frames, so the seam falls inside a device buffer
    private const int LoopFrames = 9600;
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-seam-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Starts at its peak of 20000, so the first sample of the music is not zero and can be found
    /// in the output.
    /// </summary>
    private static short Wave(long n) => (short)Math.Round(Math.Cos(2 * Math.PI * Frequency * n / Rate) * 20000);

    // One sine cut in two: the loop goes on exactly where the intro stops.
    private static AudioClip Clip(string path, CancellationToken _, IProgress<float> __) => path switch
    {
        "intro" => new AudioClip("intro", [.. Enumerable.Range(0, IntroFrames).Select(n => Wave(n))], 1, Rate),
        "loop" => new AudioClip("loop", [.. Enumerable.Range(0, LoopFrames).Select(n => Wave(IntroFrames + n))], 1, Rate),
        _ => throw new FileNotFoundException(path),
    };

    [Fact]
    public void The_loop_follows_the_intro_at_the_very_next_sample()
    {
        var world = GameWorld.Create(1, _folder);
        var mixer = new SoftwareMixer();
        AudioSystem.Install(world, mixer, new AudioClipLibrary(Clip));
        AppObjects.Create(world, _folder, Catalog.Value, backendBaseUrl: null);
        world.CreateObject("Ears").AddComponent<AudioListener>();
        var driver = new FixedStepDriver(world);
        var manager = SoundManager.Of(world)!;
        var theme = new ScriptableSound
        {
            SoundSourceRef = new AssetReference("intro"), LoopedSoundSourceRef = new AssetReference("loop"), ChannelGroup = "Music", Loop = true,
        };
        manager.uiSoundtrack = theme;
        var load = manager.StartRoutine(manager.CoLoadUISoundtrack());
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The load routine needs world steps to advance; the deadline keeps a load that never
        // finishes from hanging the run.
        while (!load.IsDone && DateTime.UtcNow < deadline) { driver.Step(); Thread.Sleep(1); }

        manager.PlayUISoundtrack();
        var heard = new List<float>();
        // 800 stereo frames, 1600 floats. Sixty of them give 48000 frames, enough for the 31545
        // compared below plus the start offset.
        var buffer = new float[Rate / 60 * 2];
        for (var frame = 0; frame < 60; frame++)
        {
            driver.Step();
            mixer.Mix(buffer, Rate);
            for (var i = 0; i < buffer.Length; i += 2) heard.Add(buffer[i]);
        }

        // Only the left side was collected. Total silence gives -1, which fails the range check.
        var start = heard.FindIndex(v => v != 0f);
        Assert.InRange(start, 0, Rate / 60);
        var gain = MathF.Cos(MathF.PI / 4f) * MathF.Sqrt(2f) / 32768f;
        var worst = 0f;
        for (var n = 0; n < IntroFrames + LoopFrames * 2; n++)
        {
            // Frame 21945 is the first of the loop's second round: 9600 % 9600 is 0, so it maps
            // back to 12345. A dropped or doubled sample shifts all that follow and shows up as a
            // large error.
            var expected = Wave(n < IntroFrames ? n : IntroFrames + (n - IntroFrames) % LoopFrames) * gain;
            worst = MathF.Max(worst, MathF.Abs(heard[start + n] - expected));
        }
        Assert.True(worst < 1e-4f, $"the music strays from its samples by {worst} around the seam");
        // The intro lasts about 0.26 s of the one second played, so by now only the second source,
        // the loop, may be playing.
        Assert.Equal(2, manager.SoundtrackSources.Count(s => s.IsAlive()));
        Assert.True(manager.SoundtrackSources[1].IsPlaying);
        Assert.False(manager.SoundtrackSources[0].IsPlaying);
    }
}
