using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.App;

/// <summary>
/// The app-wide manager: version stamp, quality level, help mode, the platform packages and the daily
/// advertising caps. It lives on the app-wide object for the whole run.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    public const int maxAdsUsableDaily = 30;
    public const float adsUsableDailyPercent = 0.2f;
    public const int maxAdsMenuUsableDaily = 5;
    public const int maxAdsChestUsableDaily = 10;

    [Authored] public bool helpMode = true;
    private ISkinProvider? _skinManager;

    public event Action<bool>? OnHelpModeChange;

    /// <summary>The skin manager on the same object, when there is one.</summary>
    public ISkinProvider? skinManager => _skinManager;

    /// <summary>Set when this run is a version the player has not run before.</summary>
    public bool IsNewVersion { get; private set; }

    protected override void Awake()
    {
        if (!TakeSlot()) return;
        foreach (var component in GameObject.Components)
            if (component is ISkinProvider provider) { _skinManager = provider; break; }

        var prefs = World.Preferences;
        var stamp = AppInfo.VersionStamp;
        if (prefs.GetString(PlayerPrefKey.Version, "") != stamp)
        {
            IsNewVersion = true;
            DebugLog.Log("New version detected");
        }
        prefs.SetString(PlayerPrefKey.Version, stamp);

        var quality = Quality;
        if (!prefs.HasKey(PlayerPrefKey.Quality)) prefs.SetInt(PlayerPrefKey.Quality, quality.Current);
        if (!prefs.HasKey(PlayerPrefKey.AdsGoldUsed)) DailyPlayerPrefHandler.ChangeDailyValue(World, PlayerPrefKey.AdsGoldUsed, 0, additive: false);
        if (!prefs.HasKey(PlayerPrefKey.AdsBronzeUsed)) DailyPlayerPrefHandler.ChangeDailyValue(World, PlayerPrefKey.AdsBronzeUsed, 0, additive: false);
        if (!prefs.HasKey(PlayerPrefKey.HelpMode)) prefs.SetInt(PlayerPrefKey.HelpMode, 1);
        if (!prefs.HasKey(PlayerPrefKey.LastWorldPlayed)) prefs.SetInt(PlayerPrefKey.LastWorldPlayed, 0);
        prefs.Save();

        quality.SetLevel(prefs.GetInt(PlayerPrefKey.Quality));
        SetHelpMode(prefs.GetInt(PlayerPrefKey.HelpMode, 1) == 1);
        World.Services.TryGet<IAnalytics>()?.Initialize();
    }

    /// <summary>The world's quality levels: the host's when it registered them, else created on first use.</summary>
    public QualityLevels Quality
    {
        get
        {
            var levels = World.Services.TryGet<QualityLevels>();
            if (levels is null)
            {
                levels = new QualityLevels(RenderScene.Of(World));
                World.Services.Register(levels);
            }
            return levels;
        }
    }

    public void SetHelpMode(bool val)
    {
        helpMode = val;
        OnHelpModeChange?.Invoke(val);
        World.Preferences.SetInt(PlayerPrefKey.HelpMode, val ? 1 : 0);
        World.Preferences.Save();
    }

    public bool IsHelpModeOn() => helpMode;

    public SkinData? GetSkin(SkinObject skinObject) => _skinManager?.GetSkin(skinObject);
    public void SetSkin(SkinData skin) => _skinManager?.SetSkin(skin);
    public IReadOnlyList<SkinData> GetSkinDatas() => _skinManager?.GetSkinDatas() ?? [];
    public SkinData? GetSkinDataById(int id) => _skinManager?.GetSkinDataById(id);
    public Color GetRarityColor(ERarity rarity) => _skinManager?.GetRarityColor(rarity) ?? Color.White;

    /// <summary>Initialises advertising, then purchases; a failed store start is only logged.</summary>
    public void InitializeIAPandAds()
    {
        World.Services.TryGet<IAdvertising>()?.Initialize();
        World.Services.TryGet<IPurchases>()?.Initialize(InitializeResultCallback);
    }

    private void InitializeResultCallback(PurchaseStatus status, string message, IReadOnlyList<StoreProduct> shopProducts)
    {
        if (status != PurchaseStatus.Success) DebugLog.Log("IAP Initialization error: " + message);
    }
}
