using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Audio;

/// <summary>The game's audio set-up: clips come from the authored sounds of the assets folder.</summary>
public static class GameAudio
{
    /// <summary>The clip library over the assets folder; with a data folder, rendered sounds are kept in its audio cache.</summary>
    public static AudioClipLibrary ClipLibrary(string assetsRoot, string? dataFolder = null) =>
        new(new AudioAssetLoader(assetsRoot, dataFolder is null ? null : new RenderedSoundCache(Path.Combine(dataFolder, RenderedSoundCache.FolderName))).Load);

    /// <summary>Gives a world that has no audio yet a silent one that loads the game's sounds (kept in the data folder's cache).</summary>
    public static AudioSystem EnsureInstalled(World world, string assetsRoot, string? dataFolder = null) =>
        world.Services.TryGet<AudioSystem>() ?? AudioSystem.Install(world, new SilentAudioBackend(), ClipLibrary(assetsRoot, dataFolder));
}
