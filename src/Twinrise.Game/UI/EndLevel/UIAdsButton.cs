using System.Globalization;
using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.App;
using Twinrise.Game.Backend;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.UI.EndLevel;

/// <summary>
/// The revive-by-advertisement button of a lost match. It is offered in four lost matches out of five, at most
/// 30 times a day (counted in the "adsUsed" preference as "count|date"); a video watched to the end revives the
/// match, one cut short ends it.
/// </summary>
public sealed class UIAdsButton : Component
{
    public const int DailyReviveLimit = 30;
    public const float OfferChance = 0.8f;

    private Button? _button;

    /// <summary>Whether the offer was made for this loss.</summary>
    public bool Offered { get; private set; }

    protected override void Awake()
    {
        _button = GameObject.GetComponent<Button>();
        _button?.OnClick.AddListener(ShowAds);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(ShowAds);

    protected override void OnEnable()
    {
        if (ModalityManager.Of(World) is not { } controller || controller.Statistics.Lives > 0) return;
        var count = TodayCount();
        Offered = count <= DailyReviveLimit - 1 && World.Random.Value >= 1f - OfferChance;
        if (Offered) count++;
        World.Preferences.SetString(PlayerPrefKey.AdsUsed, count.ToString(CultureInfo.InvariantCulture) + "|" + DailyPlayerPrefHandler.Today(World));
        World.Preferences.Save();
        if (!Offered) GameObject.SetActive(false);
    }

    /// <summary>Shows the rewarded video; the no-network popup when none is available.</summary>
    public void ShowAds()
    {
        var ads = World.Services.TryGet<IAdvertising>();
        if (ads is null || !ads.IsRewardedVideoAvailable)
        {
            ConnectionManager.Of(World)?.ShowConnectionErrorPopup();
            return;
        }
        var controller = ModalityManager.Of(World);
        controller?.SetShowingAd(true);
        ads.ShowRewardedVideo(watched =>
        {
            if (!controller.IsAlive()) return;
            controller.SetShowingAd(false);
            if (controller.CurrentPhase != Phase.GameLost) return;
            if (watched) controller.ResetAndContinue();
            else controller.ChangePhase(Phase.EndLevel);
        });
    }

    /// <summary>Revives used today: the stored count when its date is today, else 0.</summary>
    private int TodayCount()
    {
        var text = World.Preferences.GetString(PlayerPrefKey.AdsUsed, "");
        var bar = text.IndexOf('|');
        if (bar < 0 || text[(bar + 1)..] != DailyPlayerPrefHandler.Today(World)) return 0;
        return int.TryParse(text.AsSpan(0, bar), NumberStyles.None, CultureInfo.InvariantCulture, out var count) ? count : 0;
    }
}
