using System.Numerics;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Audio;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>
/// The options view: music and effects toggles, the language (switching live), quality, help mode, how a touch
/// steers its bar, the terms, privacy and credits pages, reset-and-quit and quit.
/// </summary>
public static class OptionsScreen
{
    public const string ViewName = "OptionsView";
    public const string MusicToggle = "MusicToggle";
    public const string EffectsToggle = "EffectsToggle";
    /// <summary>The row of the steering choice; its arrows are "InputAreaPrevious" and "InputAreaNext".</summary>
    public const string InputRow = "InputArea";

    public static void Build(RectTransform parent)
    {
        var (_, root) = MenuView.Create(parent, ViewName);
        MenuView.TitleBar(root, LocalizedStringID.TextOptions);
        var options = root.Add<UIOptionsView>();

        var card = MenuStyle.Element(root, "Card", new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(1000, 1270));
        MenuStyle.Panel(card);
        MuteRow(card, MusicToggle, 0, LocalizedStringID.ButtonMusic, AudioPreference.MusicVolume);
        MuteRow(card, EffectsToggle, 1, LocalizedStringID.ButtonEffects, AudioPreference.SfxVolume);
        options.helpToggle = ToggleRow(card, "HelpToggle", 2, LocalizedStringID.TextHelpMode);
        options.languageLabel = StepRow(card, "Language", 3, LocalizedStringID.ButtonLanguage, options.PreviousLanguage, options.NextLanguage);
        options.qualityLabel = StepRow(card, "Quality", 4, LocalizedStringID.ButtonQuality, options.LowerQuality, options.RaiseQuality);
        options.inputLabel = StepRow(card, InputRow, 5, LocalizedStringID.ButtonInput, options.SwitchInputArea, options.SwitchInputArea);

        var links = MenuStyle.Element(card, "Links", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(940, 130));
        var terms = MenuStyle.Button(links, "TermsButton", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(300, 120), "", primary: false, fontSize: 34);
        MenuLabel.Bind(MenuStyle.Caption(terms)!, LocalizedStringID.ButtonTermsOfService);
        terms.OnClick.AddListener(options.OpenTerms);
        var privacy = MenuStyle.Button(links, "PrivacyButton", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120), "", primary: false, fontSize: 34);
        MenuLabel.Bind(MenuStyle.Caption(privacy)!, LocalizedStringID.ButtonPrivacy);
        privacy.OnClick.AddListener(options.OpenPrivacy);
        var credits = MenuStyle.Button(links, "CreditsButton", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(300, 120), "", primary: false, fontSize: 34);
        MenuLabel.Bind(MenuStyle.Caption(credits)!, LocalizedStringID.ButtonCredits);

        var reset = MenuStyle.Button(root, "ResetButton", new Vector2(0.5f, 0f), new Vector2(-250, 80), new Vector2(460, 140), "", primary: false, fontSize: 44);
        MenuLabel.Bind(MenuStyle.Caption(reset)!, LocalizedStringID.ButtonReset);
        reset.OnClick.AddListener(() => UiSystem.Of(root.World).Navigation.ShowPopup(MenuPopups.ResetConfirm));
        var quit = MenuStyle.Button(root, "QuitButton", new Vector2(0.5f, 0f), new Vector2(250, 80), new Vector2(460, 140), "", fontSize: 52);
        MenuLabel.Bind(MenuStyle.Caption(quit)!, LocalizedStringID.ButtonQuit);
        quit.OnClick.AddListener(() => UiSystem.Of(root.World).Navigation.ShowPopup(MenuPopups.QuitConfirm));
    }

    /// <summary>The widest a choice's value may be, and its font size while it fits; a longer value gets a smaller font.</summary>
    public const float ValueWidth = 290f;
    public const float ValueFontSize = 42f;

    private static RectTransform Row(RectTransform card, string name, int index, LocalizedStringID caption, float captionWidth = 440f)
    {
        var row = MenuStyle.Element(card, name + "Row", new Vector2(0.5f, 1f), new Vector2(0, -40 - index * 170), new Vector2(920, 150));
        MenuLabel.Bind(MenuStyle.Text(row, "Caption", new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(captionWidth, 120), "", 52, MenuStyle.Cream, UiAlignment.MiddleLeft), caption);
        return row;
    }

    private static Toggle ToggleRow(RectTransform card, string name, int index, LocalizedStringID caption, bool onMeansMuted = false)
    {
        var row = Row(card, name, index, caption);
        var box = MenuStyle.Element(row, name, new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(220, 110));
        // A mute switch is on while its sound is off, so its checked look is the switch turned off.
        var track = box.Add<Image>(i => { i.Sprite = onMeansMuted ? "menu/switch-on" : "menu/switch-off"; });
        var knob = MenuStyle.Fill(box, onMeansMuted ? "Muted" : "On");
        var on = knob.Add<Image>(i => { i.Sprite = onMeansMuted ? "menu/switch-off" : "menu/switch-on"; i.RaycastTarget = false; });
        var toggle = box.Add<Toggle>();
        toggle.Checkmark = on;
        toggle.TargetGraphic = track;
        return toggle;
    }

    /// <summary>A music or effects switch: the sound's own mute setter, which keeps the preference and the volume.</summary>
    private static void MuteRow(RectTransform card, string name, int index, LocalizedStringID caption, AudioPreference group) =>
        ToggleRow(card, name, index, caption, onMeansMuted: true).GameObject.AddComponent<UIMuteAudioSetter>(m => m.preferenceName = group);

    private static Label StepRow(RectTransform card, string name, int index, LocalizedStringID caption, Action previous, Action next)
    {
        // Caption, arrow, value, arrow side by side: the value gets the room a long choice ("Zone dello schermo") needs.
        var row = Row(card, name, index, caption, captionWidth: 360f);
        var left = MenuStyle.ArrowButton(row, name + "Previous", new Vector2(1f, 0.5f), new Vector2(-130 - ValueWidth, 0), new Vector2(100, 110), pointsLeft: true, fontSize: 44);
        left.OnClick.AddListener(previous);
        var value = MenuStyle.Text(row, name + "Value", new Vector2(1f, 0.5f), new Vector2(-125, 0), new Vector2(ValueWidth, 110), "", ValueFontSize, MenuStyle.Gold);
        value.Wrap = false;
        var right = MenuStyle.ArrowButton(row, name + "Next", new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(100, 110), pointsLeft: false, fontSize: 44);
        right.OnClick.AddListener(next);
        return value;
    }
}
