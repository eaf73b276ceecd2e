using Twinrise.Engine.Platform;
using Twinrise.Engine.UI;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.App.Flow;

public sealed partial class SceneLoader
{
    /// <summary>The start-up decision: the consent first, then the tutorial level at the very first start, else the main menu.</summary>
    private System.Collections.IEnumerator CoStart()
    {
        var ads = World.Services.TryGet<IAdvertising>();
        if (ads is { IsConsentSet: false }) UiSystem.Of(World).Navigation.ShowPopup(tosPopup);
        if (_firstMainMenuLoad)
        {
            yield return CoConsentWait(ads);
            _firstMainMenuLoad = false;
        }
        var prefs = World.Preferences;
        if (prefs.HasKey(PlayerPrefKey.Tutorial) || tutorialLevel is null || tutorialWorld is null)
        {
            LoadMainMenu(MenuLoadType.Default);
            yield break;
        }
        currentWorld = tutorialWorld;
        currentLevel = tutorialLevel;
        _levelName = "";
        prefs.SetInt(PlayerPrefKey.Tutorial, 1);
        prefs.Save();
        // Free and without an energy check, but started on the server so that its end pays the coins it shows.
        Backend.ConnectionManager.DBManagerOf(World)?.StartFreeMatch(tutorialLevel.DatabaseId);
        CreateGameplayScene();
    }

    /// <summary>Waits, checking once a frame, for the player's consent; then advertising and purchases start.</summary>
    private System.Collections.IEnumerator CoConsentWait(IAdvertising? ads)
    {
        while (ads is { IsConsentSet: false }) yield return null;
        GameManager.Of(World)?.InitializeIAPandAds();
    }
}
