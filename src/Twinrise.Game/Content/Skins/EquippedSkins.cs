using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.App;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Skins;

/// <summary>
/// The skin the ball or the bars wear in a match: the one its loadout names (fixed when the level opened, and what a
/// replay plays with), else the player's: the skin manager's choice when there is one, else the id kept in the
/// preferences (when the account owns it, as far as the account cache knows), else the default skin.
/// </summary>
public static class EquippedSkins
{
    public static SkinData? Get(World world, SkinObject kind)
    {
        if (Match.ModalityManager.Of(world)?.Loadout is not { } loadout) return FromPlayer(world, kind);
        var id = loadout.SkinOf(kind);
        if (id == Match.MatchLoadout.DefaultSkin) return DefaultOf(world, kind);
        if (FromPlayer(world, kind) is { } own && own.DatabaseId == id) return own;
        foreach (var skin in SkinsOf(world))
            if (skin.DatabaseId == id && skin.SkinObject == kind) return skin;
        return DefaultOf(world, kind);
    }

    /// <summary>The catalog's default skin of a kind, or none.</summary>
    public static SkinData? DefaultOf(World world, SkinObject kind)
    {
        var defaults = SkinSettingsOf(world);
        return kind == SkinObject.Ball ? defaults?.DefaultBallSkin : defaults?.DefaultBarSkin;
    }

    /// <summary>The skin the player has equipped, whatever match is running.</summary>
    public static SkinData? FromPlayer(World world, SkinObject kind)
    {
        if (GameManager.Of(world)?.skinManager is { } manager) return manager.GetSkin(kind);
        var fallback = DefaultOf(world, kind);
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
