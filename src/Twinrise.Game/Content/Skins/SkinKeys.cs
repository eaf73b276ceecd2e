using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Skins;

/// <summary>Where the equipped skins are kept in the preferences.</summary>
public static class SkinKeys
{
    /// <summary>The key that stores the equipped skin of a kind; every read and write goes through here.</summary>
    public static string? GetKey(SkinObject skinObject) => skinObject switch
    {
        SkinObject.Bar => PlayerPrefKey.BallSkin,
        SkinObject.Ball => PlayerPrefKey.BarSkin,
        _ => null,
    };
}
