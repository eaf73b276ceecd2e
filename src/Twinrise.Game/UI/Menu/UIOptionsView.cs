using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.App;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Audio;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.UI.Menu;

/// <summary>
/// What the options view changes besides the two mute switches (each a <see cref="UIMuteAudioSetter"/>): help mode,
/// the language, the quality and how a touch steers its bar, all kept in the preferences.
/// </summary>
public sealed class UIOptionsView : Component
{
    [Authored] public Toggle? helpToggle;
    [Authored] public Label? languageLabel;
    [Authored] public Label? qualityLabel;
    [Authored] public Label? inputLabel;
    private bool _bound;

    protected override void OnEnable()
    {
        if (!_bound)
        {
            _bound = true;
            helpToggle?.OnValueChanged.AddListener(on => GameManager.Of(World)?.SetHelpMode(on));
            if (Localization.Of(World) is { } texts) texts.onLanguageChanged += Refresh;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (Localization.Of(World) is { } texts) texts.onLanguageChanged -= Refresh;
    }

    public void Refresh()
    {
        var prefs = World.Preferences;
        helpToggle?.SetIsOnWithoutNotify(GameManager.Of(World)?.IsHelpModeOn() ?? prefs.GetInt(PlayerPrefKey.HelpMode, 1) == 1);
        if (languageLabel is not null) languageLabel.Text = LanguageNames.NativeName(Localization.Of(World)?.CurrentLanguage ?? Language.English);
        if (inputLabel is not null)
            inputLabel.Text = MenuText.Get(World, Actors.InputController.StoredMode(World) == Actors.InputAreaMode.ScreenArea ? LocalizedStringID.TextScreenArea : LocalizedStringID.TextFollowTheTouch);
        if (qualityLabel is not null) qualityLabel.Text = QualityLevels.Names[GameManager.Of(World)?.Quality.Current ?? QualityLevels.Stored(prefs)];
    }

    public void NextLanguage() => Localization.Of(World)?.NextLanguage();

    public void PreviousLanguage() => Localization.Of(World)?.PreviousLanguage();

    public void RaiseQuality() => StepQuality(+1);

    public void LowerQuality() => StepQuality(-1);

    /// <summary>Switches between following the finger and the screen zones; the next match steers that way.</summary>
    public void SwitchInputArea()
    {
        var next = Actors.InputController.StoredMode(World) == Actors.InputAreaMode.ScreenArea ? Actors.InputAreaMode.FollowTheTouch : Actors.InputAreaMode.ScreenArea;
        World.Preferences.SetInt(PlayerPrefKey.InputArea, (int)next);
        World.Preferences.Save();
        Refresh();
    }

    public void OpenTerms() => OpenLink(UIToS.DefaultTermsOfServiceLink);

    public void OpenPrivacy() => OpenLink(UIToS.DefaultPrivacyPolicyLink);

    private void StepQuality(int step)
    {
        var quality = GameManager.Of(World)?.Quality;
        if (quality is null) return;
        quality.SetLevel(quality.Current + step);
        World.Preferences.SetInt(PlayerPrefKey.Quality, quality.Current);
        World.Preferences.Save();
        Refresh();
    }

    private void OpenLink(string url)
    {
        if (World.Services.TryGet<IUrlOpener>()?.OpenUrl(url) != true) Engine.Diagnostics.Logs.Warn($"Could not open {url}.");
    }
}
