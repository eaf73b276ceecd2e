using BenchmarkDotNet.Attributes;
using Twinrise.Desktop.Audio;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Game.App;
using Twinrise.Game.Audio;
using Twinrise.Game.Data;

namespace Twinrise.Bench.Audio;

/// <summary>
/// What sound costs the game thread in one frame: the audio system's two frame stages (finished loads, the voices'
/// time, priorities and final volumes) and the hand-over of a mixed buffer to the device, with the menu music and 16
/// effects playing through the sound manager. The mixing itself runs on the mixer's own thread meanwhile.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class SoundFrameBenchmarks
{
    private const int Effects = 16;
    private World _world = null!;
    private AudioSystem _audio = null!;
    private ThreadedMixer _mixer = null!;
    private string _folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("twinrise-bench-sound-").FullName;
        _world = GameWorld.Create(1, _folder);
        _mixer = new ThreadedMixer(48000 / 60, 48000);
        var catalog = GameCatalog.LoadDefault();
        _audio = AudioSystem.Install(_world, _mixer, GameAudio.ClipLibrary(catalog.Assets.Root, _folder));
        AppObjects.Create(_world, _folder, catalog, backendBaseUrl: null);
        _world.CreateObject("Ears").AddComponent<AudioListener>();
        var driver = new FixedStepDriver(_world);
        var sound = SoundManager.Of(_world)!;
        sound.StartRoutine(sound.CoLoadUISoundtrack());
        var names = new[] { "BallBounce", "BumperHit", "CoinPickup", "MagnetHit", "WarperHit", "LaserShot", "BonusPickup", "Damage" };
        var holder = _world.CreateObject("Playing effects");
        for (var i = 0; i < Effects; i++)
        {
            var clip = catalog.Assets.Load<ScriptableSound>("Resources/Sounds/" + names[i % names.Length]);
            // Looping copies, so all sixteen go on sounding for the whole run.
            sound.Play(new ScriptableSound { SoundSourceRef = clip.SoundSourceRef, ChannelGroup = "Sfx", Loop = true, Priority = 64 + i }, false, holder);
        }
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (sound.SfxSources.Count(s => s.IsPlaying) < Effects && DateTime.UtcNow < deadline) { driver.Step(); Thread.Sleep(1); }
        sound.PlayUISoundtrack();
        driver.Step(10);
        if (sound.SfxSources.Count(s => s.IsPlaying) < Effects) throw new InvalidOperationException("the effects did not start");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _mixer.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int SoundWorkOfOneFrame()
    {
        _audio.Tick(_world, FrameStage.BeginFrame);
        _audio.Tick(_world, FrameStage.AfterLateUpdate);
        var pcm = _mixer.Take();
        var first = pcm[0];
        _mixer.Return(pcm);
        return first + _audio.ActiveSourceCount;
    }
}
