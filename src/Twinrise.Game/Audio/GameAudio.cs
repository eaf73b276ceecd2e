using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Audio;

/// <summary>The game's audio set-up: clips come from the authored sounds of the assets folder.</summary>
public static class GameAudio
{
    /// <summary>The clip library over the assets folder.</summary>
    public static AudioClipLibrary ClipLibrary(string assetsRoot) => new(new AudioAssetLoader(assetsRoot).Load);

    /// <summary>Gives a world that has no audio yet a silent one that loads the game's sounds.</summary>
    public static AudioSystem EnsureInstalled(World world, string assetsRoot) =>
        world.Services.TryGet<AudioSystem>() ?? AudioSystem.Install(world, new SilentAudioBackend(), ClipLibrary(assetsRoot));
}
