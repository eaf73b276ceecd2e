using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

/// <summary>Labels and flags that follow the current language.</summary>
public sealed class LocalizedTextTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly Localization _localization;

    public LocalizedTextTests()
    {
        var xml = TableXml.Of(
            ("QuantityLeft", TableXml.Same("{0} / 10")),
            ("ButtonPlay", ["Play", "Gioca", "Играть", "Jugar", "Spielen", "Jouer"]),
            ("LevelName", ["Level {0}", "Livello {0}", "Уровень {0}", "Nivel {0}", "Level {0}", "Niveau {0}"]));
        _localization = LocalizationFixture.Create(new World(), xml, Language.English);
    }

    public void Dispose() => _log.Dispose();

    private (LocalizedText Text, FakeLabel Label) Label(LocalizedStringID id, float param = 0, ILocalizable? localizable = null)
    {
        var label = new FakeLabel();
        var text = new LocalizedText(_localization, label, localizable);
        text.SetID(id, param, false);
        return (text, label);
    }

    [Fact]
    public void A_placeholder_label_shows_the_number_filled_in()
    {
        var (text, label) = Label(LocalizedStringID.QuantityLeft, 3);

        text.Start();

        Assert.Equal("3 / 10", label.Shown);
    }

    [Fact]
    public void A_label_with_a_localizable_shows_what_it_makes_of_the_key()
    {
        var target = new LocalizedTargetText(_localization, "3 - 5");
        var (text, label) = Label(LocalizedStringID.LevelName, localizable: target);

        text.Start();
        _localization.NextLanguage();
        text.UpdateString();

        Assert.Equal(["Level 3 - 5", "Livello 3 - 5"], label.Written);
    }

    [Fact]
    public void Switching_language_rerenders_every_enabled_label_and_flag_at_once()
    {
        var (play, playLabel) = Label(LocalizedStringID.ButtonPlay);
        var (level, levelLabel) = Label(LocalizedStringID.LevelName, 4);
        var (hidden, hiddenLabel) = Label(LocalizedStringID.ButtonPlay);
        var image = new FakeImage();
        var flag = new UILocalizatedFlag<string>(_localization, Enum.GetNames<Language>(), image, "Flag");
        foreach (var text in new[] { play, level, hidden })
        {
            text.OnEnable();
            text.Start();
        }
        flag.OnEnable();
        flag.Start();
        hidden.OnDisable();

        new UILocalizationOption(_localization).PreviousLanguage();

        Assert.Equal("Jouer", playLabel.Shown);
        Assert.Equal("Niveau 4", levelLabel.Shown);
        Assert.Equal("French", image.Shown);
        Assert.Equal("Play", hiddenLabel.Shown);
    }

    [Fact]
    public void Enabling_twice_renders_once_per_switch()
    {
        var (text, label) = Label(LocalizedStringID.ButtonPlay);
        text.OnEnable();
        text.OnEnable();
        label.Written.Clear();

        _localization.NextLanguage();

        Assert.Equal(["Gioca"], label.Written);
    }

    [Theory]
    [InlineData(true, new[] { "0 / 10", "1 / 10", "Gioca" })]
    [InlineData(false, new string[0])]
    public void Only_a_label_updated_every_frame_follows_its_value_each_frame(bool everyFrame, string[] written)
    {
        var (text, label) = Label(LocalizedStringID.QuantityLeft);
        text.SetID(LocalizedStringID.QuantityLeft, 0, everyFrame);
        _localization.NextLanguage();

        foreach (var (param, id) in new[] { (0f, LocalizedStringID.QuantityLeft), (0f, LocalizedStringID.QuantityLeft),
                     (1f, LocalizedStringID.QuantityLeft), (1f, LocalizedStringID.ButtonPlay), (1f, LocalizedStringID.ButtonPlay) })
        {
            text.variableParam = param;
            text.localizationID = id;
            text.Update();
        }

        Assert.Equal(written, label.Written);
    }

    [Fact]
    public void A_flag_without_image_reports_it_and_shows_nothing()
    {
        var flag = new UILocalizatedFlag<string>(_localization, Enum.GetNames<Language>(), null, "OptionsFlag");

        flag.Start();
        flag.OnEnable();
        _localization.NextLanguage();

#if DEBUG
        Assert.Single(_log.Messages, line => line.EndsWith("FOR DEVELOPERS: </color></b>Missing Image component in OptionsFlag"));
#endif
    }

    [Fact]
    public void A_flag_shows_the_current_language_when_it_starts_and_stops_following_when_disabled()
    {
        _localization.NextLanguage();
        var image = new FakeImage();
        var flag = new UILocalizatedFlag<string>(_localization, Enum.GetNames<Language>(), image, "Flag");

        flag.OnEnable();
        flag.Start();
        var shownAtStart = image.Shown;
        flag.OnDisable();
        _localization.NextLanguage();

        Assert.Equal("Italian", shownAtStart);
        Assert.Equal("Italian", image.Shown);
    }
}
