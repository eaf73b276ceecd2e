using Twinrise.Engine.Core;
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
}
