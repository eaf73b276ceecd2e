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

/// <summary>What the options view changes: the two mute settings, help mode, the language and the quality, all kept in the preferences.</summary>
public sealed class UIOptionsView : Component
{
    [Authored] public Toggle? musicToggle;
    [Authored] public Toggle? effectsToggle;
    [Authored] public Toggle? helpToggle;
    [Authored] public Label? languageLabel;
    [Authored] public Label? qualityLabel;
    private bool _bound;

    protected override void OnEnable()
    {
        if (!_bound)
        {
            _bound = true;
            musicToggle?.OnValueChanged.AddListener(on => SetHeard(AudioPreference.MusicVolume, on));
            effectsToggle?.OnValueChanged.AddListener(on => SetHeard(AudioPreference.SfxVolume, on));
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
        musicToggle?.SetIsOnWithoutNotify(prefs.GetFloat(AudioPreference.MusicVolume.ToString()) < 0.5f);
        effectsToggle?.SetIsOnWithoutNotify(prefs.GetFloat(AudioPreference.SfxVolume.ToString()) < 0.5f);
        helpToggle?.SetIsOnWithoutNotify(GameManager.Of(World)?.IsHelpModeOn() ?? prefs.GetInt(PlayerPrefKey.HelpMode, 1) == 1);
        if (languageLabel is not null) languageLabel.Text = LanguageNames.NativeName(Localization.Of(World)?.CurrentLanguage ?? Language.English);
        if (qualityLabel is not null) qualityLabel.Text = QualityLevels.Names[GameManager.Of(World)?.Quality.Current ?? QualityLevels.Stored(prefs)];
    }

    public void NextLanguage() => Localization.Of(World)?.NextLanguage();

    public void PreviousLanguage() => Localization.Of(World)?.PreviousLanguage();

    public void RaiseQuality() => StepQuality(+1);

    public void LowerQuality() => StepQuality(-1);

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

    /// <summary>Muted is stored as 1 under the group's key; the sound manager applies it to its sources at once.</summary>
    private void SetHeard(AudioPreference group, bool heard)
    {
        World.Preferences.SetFloat(group.ToString(), heard ? 0f : 1f);
        World.Preferences.Save();
        SoundManager.Of(World)?.UpdateVolume(group);
    }

    private void OpenLink(string url)
    {
        if (World.Services.TryGet<IUrlOpener>()?.OpenUrl(url) != true) Engine.Diagnostics.Logs.Warn($"Could not open {url}.");
    }
}
