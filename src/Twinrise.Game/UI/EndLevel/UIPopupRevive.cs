using Twinrise.Engine.Assets;
using Twinrise.Engine.Platform;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.UI.EndLevel;

/// <summary>
/// The revive offer of a lost match, shown once per match when the match is lost; a second loss, or declining,
/// goes to the lost popup.
/// </summary>
public sealed class UIPopupRevive : PhaseBehaviour
{
    [Authored] public UiView? popupPanel;
    [Authored] public string lostPopUpName = "";
    [Authored] public bool alreadyUsed;
    [Authored] public UIPopupEndLevel? endLevel;
    [Authored] public Engine.UI.Widgets.Button? declineButton;

    public string LostName => lostPopUpName;

    public UIPopupRevive() => runInPhases = Phase.GameLost;

    protected override void Awake()
    {
        base.Awake();
        declineButton?.OnClick.AddListener(Lost);
    }

    protected override void OnDestroy()
    {
        declineButton?.OnClick.RemoveListener(Lost);
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        if (!alreadyUsed)
        {
            alreadyUsed = true;
            if (popupPanel is not null)
            {
                popupPanel.Show();
                World.Services.TryGet<IAnalytics>()?.DesignEvent(ScreenNames.EventFor(ScreenNames.Revive));
            }
            return;
        }
        Lost();
    }

    protected override void OnDisable()
    {
        if (popupPanel is not null && popupPanel.IsVisible) popupPanel.Hide();
    }

    /// <summary>Declines the revive: the match ends with the lost popup.</summary>
    public void Lost()
    {
        if (endLevel is not null) endLevel.popupName = lostPopUpName;
        ModalityManager.Of(World)?.ChangePhase(Phase.EndLevel);
    }
}
