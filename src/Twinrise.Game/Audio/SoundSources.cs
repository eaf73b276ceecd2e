using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;

namespace Twinrise.Game.Audio;

/// <summary>Setting up and taking down the sources the sound manager plays on.</summary>
internal static class SoundSources
{
    /// <summary>Applies the sound's settings to a source: its clip, its mixer group, priority, pitch, pan and loop.</summary>
    public static void Configure(AudioSource source, World world, ScriptableSound sound, AudioClip clip)
    {
        source.Clip = clip;
        source.OutputGroup = AudioSystem.Of(world).Mixer.Group(sound.ChannelGroup);
        source.Priority = sound.Priority;
        source.Pitch = sound.Pitch;
        source.StereoPan = sound.StereoPan;
        source.Loop = sound.Loop;
    }

    public static void Destroy(AudioSource source)
    {
        if (!source.IsAlive()) return;
        source.Stop();
        source.World.Destroy(source);
    }
}
