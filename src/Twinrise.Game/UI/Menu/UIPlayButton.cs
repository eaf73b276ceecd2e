/*
 * Takes the start button through one match request at a time and keeps the energy label current.
 * TryStartMatch checks the level and the connection, sets _waiting, subscribes to
 * GameplayLoadStarted and calls RequestMatch. A started load, a failed request and missing energy
 * each have their own handler, which unsubscribes and clears _waiting; the last two also lead to a
 * popup. SetWaiting keeps _waiting and the button's Interactable in step.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Economy;

namespace Twinrise.Game.UI.Menu;

/// <summary>
/// The play view's start button: asks the server for the match (which spends the energy); the answer starts
/// the gameplay load, a shortfall shows the energy popup. Without the server the match cannot start: the
/// no-network popup explains it and offers to try again. While the request is out the button waits, greyed.
/// </summary>
public sealed class UIPlayButton : Component
{
    [Authored] public Button? button;
    [Authored] public Label? energyLabel;
    private bool _waiting;
    /// <summary>
    /// Differs from a real energy amount, so the first Update with a meter writes the label even at
    /// 0 energy.
    /// </summary>
    private int _shownEnergy = -1;
    private string _shownTimer = "";

    public bool IsWaiting => _waiting;

    protected override void Awake() => button?.OnClick.AddListener(TryStartMatch);

    protected override void OnEnable()
    {
        _waiting = false;
        if (button is not null) button.Interactable = true;
    }

    protected override void Update()
    {
        if (energyLabel is null || EnergyManager.Of(World) is not { } meter) return;
        var energy = meter.GetCurrentEnergy();
        // The timer is blank at full energy, which drops the last part of the text: 5 of 5 ends in
        // "5/5", while 3 of 5 adds "+1" and the timer.
        var timer = energy >= meter.GetMaxEnergy() ? "" : meter.GetCurrentTimer();
        if (energy == _shownEnergy && timer == _shownTimer) return;
        _shownEnergy = energy;
        _shownTimer = timer;
        energyLabel.Text = $"{MenuText.Get(World, LocalizedStringID.TextEnergy)}: {energy}/{meter.GetMaxEnergy()}" + (timer.Length > 0 ? $"  +1 {timer}" : "");
    }

    public void SetMatch(WorldData world, LevelData level)
    {
        if (SceneLoader.Of(World) is not { } loader) return;
        loader.currentWorld = world;
        loader.currentLevel = level;
    }

    public void TryStartMatch()
    {
        var loader = SceneLoader.Of(World);
        var level = loader?.currentLevel;
        // Returns silently without a level, during an open request or while a scene loads, so a
        // repeated press sends no second request.
        if (loader is null || level is null || _waiting || loader.IsLoading()) return;
        var connection = ConnectionManager.Of(World);
        var db = ConnectionManager.DBManagerOf(World);
        if (db is null || connection is null || connection.State != ConnectionState.Online)
        {
            connection?.ShowConnectionErrorPopup(MenuPopups.NoNetworkRetry, MenuText.Get(World, LocalizedStringID.TextMatchNeedsServer));
            return;
        }
        SetWaiting(true);
        // Subscribed before the request, so a load that starts inside RequestMatch is not missed.
        // When RequestMatch returns false, OnLoadStarted is called directly, just to unsubscribe
        // and end the wait.
        loader.GameplayLoadStarted += OnLoadStarted;
        if (!loader.RequestMatch(ShowEnergyShortfall, OnRequestFailed)) OnLoadStarted();
    }

    private void OnLoadStarted()
    {
        if (SceneLoader.Of(World) is { } loader) loader.GameplayLoadStarted -= OnLoadStarted;
        SetWaiting(false);
    }

    private void OnRequestFailed()
    {
        if (SceneLoader.Of(World) is { } loader) loader.GameplayLoadStarted -= OnLoadStarted;
        SetWaiting(false);
        ConnectionManager.Of(World)?.ShowConnectionErrorPopup(MenuPopups.NoNetworkRetry, MenuText.Get(World, LocalizedStringID.TextMatchNeedsServer));
    }

    private void ShowEnergyShortfall()
    {
        if (SceneLoader.Of(World) is { } loader) loader.GameplayLoadStarted -= OnLoadStarted;
        SetWaiting(false);
        var meter = EnergyManager.Of(World);
        var text = meter is null
            ? MenuText.Get(World, LocalizedStringID.TextEnergy)
            : MenuText.Get(World, LocalizedStringID.TextNotEnoughEnergy, $"{meter.GetCurrentEnergy()}/{meter.GetMaxEnergy()}", meter.GetCurrentTimer());
        var navigation = UiSystem.Of(World).Navigation;
        // A popup that is already queued is not shown twice, and one that cannot be found is
        // skipped; the wait has ended by then either way.
        if (navigation.Popups.IsInQueue(MenuPopups.EnergyShortfall) || navigation.GetPopup(MenuPopups.EnergyShortfall) is not { } popup) return;
        popup.SetTexts(text);
        navigation.ShowPopup(popup);
    }

    private void SetWaiting(bool waiting)
    {
        _waiting = waiting;
        if (button is not null) button.Interactable = !waiting;
    }
}
