using Twinrise.Engine.Core;
using Twinrise.Game.Audio;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Content;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Common;

/// <summary>Interface sounds go through the game's sound service when one runs; without it the screens stay silent.</summary>
public static class UiSounds
{
    public static void Play(World world, ScriptableSound? sound)
    {
        if (sound is null) return;
        if (world.Services.TryGet<ISoundPlayer>() is { } player) player.Play(sound);
        else world.Services.TryGet<ISoundEffects>()?.Play(sound);
    }

    /// <summary>Plays a sound that stops when <paramref name="owner"/> is hidden or gone.</summary>
    public static void PlayTied(World world, ScriptableSound? sound, GameObject owner)
    {
        if (sound is null) return;
        if (SoundManager.Of(world) is { } manager) manager.Play(sound, addToFadeQueue: false, loopedObj: owner);
        else Play(world, sound);
    }

    /// <summary>Stops the music of the match (the end popup brings its own sounds).</summary>
    public static void StopSoundtracks(World world) => SoundManager.Of(world)?.StopSoundtracks();
}
