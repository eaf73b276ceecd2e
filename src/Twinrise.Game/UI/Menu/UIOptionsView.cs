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
        ShowValue(languageLabel, LanguageNames.NativeName(Localization.Of(World)?.CurrentLanguage ?? Language.English));
        ShowValue(inputLabel, MenuText.Get(World, Actors.InputController.StoredMode(World) == Actors.InputAreaMode.ScreenArea ? LocalizedStringID.TextScreenArea : LocalizedStringID.TextFollowTheTouch));
        ShowValue(qualityLabel, QualityLevels.Names[GameManager.Of(World)?.Quality.Current ?? QualityLevels.Stored(prefs)]);
    }

    /// <summary>A choice's value on one line: a text too long for the row at the usual size is drawn smaller.</summary>
    private static void ShowValue(Label? label, string text)
    {
        if (label is null) return;
        label.FontSize = OptionsScreen.ValueFontSize;
        label.Text = text;
        var width = label.PreferredSize(0, float.PositiveInfinity);
        // A little below the exact ratio: glyph advances at the smaller size round a little differently.
        if (width > OptionsScreen.ValueWidth) label.FontSize = MathF.Floor(OptionsScreen.ValueFontSize * OptionsScreen.ValueWidth / width * 0.97f);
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
