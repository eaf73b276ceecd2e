using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.App;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Skins;

/// <summary>
/// The skin the player wears on the ball or the bars: the skin manager's choice when there is one, else the id kept
/// in the preferences (when the account owns it, as far as the account cache knows), else the default skin.
/// </summary>
public static class EquippedSkins
{
    public static SkinData? Get(World world, SkinObject kind)
    {
        if (GameManager.Of(world)?.skinManager is { } manager) return manager.GetSkin(kind);
        var defaults = SkinSettingsOf(world);
        var fallback = kind == SkinObject.Ball ? defaults?.DefaultBallSkin : defaults?.DefaultBarSkin;
        var key = Twinrise.Game.Content.Skins.SkinKeys.GetKey(kind);
        var id = key is null ? PlayerPrefKey.Error : world.Preferences.GetInt(key, PlayerPrefKey.Error);
        if (id == PlayerPrefKey.Error || id == fallback?.DatabaseId) return fallback;
        var account = Backend.ConnectionManager.DBManagerOf(world);
        if (account is not null && account.skinObtainedIds.Count > 0 && !account.HasSkin(id)) return fallback;
        foreach (var skin in SkinsOf(world))
            if (skin.DatabaseId == id && skin.SkinObject == kind) return skin;
        return fallback;
    }

    private static SkinSettings? SkinSettingsOf(World world)
    {
        if (world.Services.TryGet<GameCatalog>() is { } catalog) return catalog.SkinSettings;
        return world.Services.TryGet<AssetLoader>()?.TryLoad<SkinSettings>(GameCatalog.SkinSettingsPath);
    }

    private static IReadOnlyList<SkinData> SkinsOf(World world)
    {
        if (world.Services.TryGet<GameCatalog>() is { } catalog) return catalog.Skins;
        return world.Services.TryGet<AssetLoader>()?.Resources.LoadAll<SkinData>(GameCatalog.SkinsFolder) ?? [];
    }
}
