using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Tests.Audio;

/// <summary>A world with a silent backend, a listener and steps of 1/8 s, so times are exact in binary.</summary>
internal sealed class AudioTestWorld
{
    public const float Step = 0.125f;

    public AudioTestWorld(AudioClipLibrary? clips = null, bool listener = true)
    {
        World = new World();
        Backend = new SilentAudioBackend();
        Audio = AudioSystem.Install(World, Backend, clips);
        Driver = new FixedStepDriver(World, Step);
        if (listener) Listener = World.CreateObject("Camera").AddComponent<AudioListener>();
    }

    public World World { get; }
    public SilentAudioBackend Backend { get; }
    public AudioSystem Audio { get; }
    public FixedStepDriver Driver { get; }
    public AudioListener? Listener { get; }

    public AudioSource CreateSource(AudioClip? clip = null, string name = "Speaker")
    {
        var source = World.CreateObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>A silent clip of an exact length (1000 frames per second).</summary>
    public static AudioClip Clip(double seconds, string name = "clip") => new(name, new short[(int)Math.Round(seconds * 1000)], 1, 1000);
}
