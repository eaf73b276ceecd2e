using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.UI;

namespace Twinrise.Game.App.Flow;

/// <summary>
/// Escape in the menus: closes the top popup that allows it, else goes back along the navigation graph, and on
/// the first screen asks whether to quit. (In a match Escape pauses; the match's screens handle it there.)
/// </summary>
public sealed class MenuBackKey : Component
{
    /// <summary>The question shown when going back has nowhere to go.</summary>
    [Authored] public string quitPopup = "QuitConfirmPopUp";

    protected override void OnEnable() => UiSystem.Of(World).Navigation.BackKeyEnabled = false;

    protected override void OnDisable() => UiSystem.Of(World).Navigation.BackKeyEnabled = true;

    protected override void Update()
    {
        if (!World.Input.GetKeyDown(Key.Escape) || SceneLoader.Of(World)?.IsLoading() == true) return;
        var navigation = UiSystem.Of(World).Navigation;
        foreach (var popup in navigation.PopupsOnScreen)
            if (popup.IsVisible && !popup.HideOnBack) return;
        if (navigation.Back()) return;
        if (navigation.Popups.IsInQueue(quitPopup)) return;
        navigation.ShowPopup(quitPopup);
    }
}
