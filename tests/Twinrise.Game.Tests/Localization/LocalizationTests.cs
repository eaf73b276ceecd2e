using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Storage;
using Twinrise.Game.Data;
using Twinrise.Game.Tests.Support;

namespace Twinrise.Game.Tests.Data;

/// <summary>The text manager: start language, lookups, switching and its notification.</summary>
public sealed class LocalizationTests : IDisposable
{
    private readonly World _world = new();
    private readonly MemoryLogSink _log = new();

    public void Dispose() => _log.Dispose();

    private Preferences Preferences => _world.Preferences;

    private Localization Create(Language device = Language.English, Language? languageOverride = null, string? xml = null) =>
        LocalizationFixture.Create(_world, xml ?? TableXml.Tagged(LocalizedStringID.ButtonPlay, LocalizedStringID.ButtonHome),
            device, languageOverride);

    [Fact]
    public void It_takes_the_singleton_slot_when_created()
    {
        var localization = Create();

        Assert.Same(localization, Localization.Of(_world));
    }

    [Fact]
    public void Without_a_table_text_it_reads_the_game_s_own_table()
    {
        using var game = new GameApp(language: Language.Italian);
        var localization = game.Localization;

        Assert.Equal("Gioca", localization.GetString(LocalizedStringID.ButtonPlay));
        Assert.Equal(Enum.GetNames<LocalizedStringID>().Length, localization.localizatedDatabase.Count);
    }

    [Fact]
    public void First_start_on_a_portuguese_device_chooses_english_and_stores_0()
    {
        var localization = Create(DeviceLanguage.FromLocale("pt_BR.UTF-8"));

        Assert.Equal(Language.English, localization.GetCurrentLanguage());
        Assert.Equal(0, Preferences.GetInt("language", -1));
    }

    [Fact]
    public void First_start_takes_the_device_language_and_stores_it()
    {
        var localization = Create(Language.Russian);

        Assert.Equal(Language.Russian, localization.CurrentLanguage);
        Assert.Equal("Russian:ButtonPlay", localization.GetString(LocalizedStringID.ButtonPlay));
        Assert.Equal(2, Preferences.GetInt("language"));
    }

    [Fact]
    public void A_stored_language_wins_over_the_device()
    {
        Preferences.SetInt("language", (int)Language.Spanish);

        var localization = Create(Language.German);

        Assert.Equal(Language.Spanish, localization.CurrentLanguage);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_stored_value_outside_the_languages_counts_as_a_first_start(int stored)
    {
        Preferences.SetInt("language", stored);

        var localization = Create(Language.French);

        Assert.Equal(Language.French, localization.CurrentLanguage);
        Assert.Equal(5, Preferences.GetInt("language"));
    }

    [Fact]
    public void A_command_line_language_applies_to_the_run_without_being_stored()
    {
        using var game = new GameApp(world => world.Preferences.SetInt("language", (int)Language.Spanish), language: Language.Italian);

        Assert.Equal("Gioca", game.Localization.GetString(LocalizedStringID.ButtonPlay));
        Assert.Equal((int)Language.Spanish, game.Preferences.GetInt("language"));
        using var next = game.NextRun();
        Assert.Equal(Language.Spanish, next.Localization.CurrentLanguage);
    }

    [Fact]
    public void Previous_from_english_selects_french_and_stores_5()
    {
        var localization = Create(Language.English);

        localization.PreviousLanguage();

        Assert.Equal(Language.French, localization.CurrentLanguage);
        Assert.Equal(5, Preferences.GetInt("language"));
    }

    [Fact]
    public void The_chosen_language_is_on_disk_for_the_next_run()
    {
        using var game = new GameApp(world => world.Preferences.SetInt("language", (int)Language.Italian));
        game.Localization.NextLanguage();

        using var nextRun = game.NextRun();

        Assert.Equal(Language.Russian, nextRun.Localization.CurrentLanguage);
        Assert.Equal("Играть", nextRun.Localization.GetString(LocalizedStringID.ButtonPlay));
    }

    [Fact]
    public void Next_walks_every_language_in_order_and_wraps_to_english()
    {
        var localization = Create(Language.English);
        var seen = new List<Language>();

        for (var i = 0; i < 6; i++)
        {
            localization.NextLanguage();
            seen.Add(localization.CurrentLanguage);
        }

        Assert.Equal([Language.Italian, Language.Russian, Language.Spanish, Language.German, Language.French, Language.English], seen);
        Assert.Equal(0, Preferences.GetInt("language"));
    }

    [Fact]
    public void Listeners_hear_each_switch_until_they_leave()
    {
        var localization = Create();
        var heard = new List<Language>();
        void Listener() => heard.Add(localization.CurrentLanguage);

        localization.onLanguageChanged += Listener;
        localization.NextLanguage();
        localization.PreviousLanguage();
        localization.onLanguageChanged -= Listener;
        localization.NextLanguage();

        Assert.Equal([Language.Italian, Language.English], heard);
    }

    [Fact]
    public void A_key_missing_from_the_table_shows_its_name_in_brackets_and_is_reported_once()
    {
        var localization = Create();

        Assert.Equal("[TextPause]", localization.GetString(LocalizedStringID.TextPause));
        Assert.Equal("[TextPause]", localization.GetString(LocalizedStringID.TextPause));
#if DEBUG
        Assert.Single(_log.Messages, line => line.Contains("no English text for TextPause"));
#endif
    }

    [Fact]
    public void A_language_missing_from_an_entry_shows_the_key_as_missing_in_that_language_only()
    {
        var xml = TableXml.Of(("Yes", ["Yes", "Sì", "Да", "Sí", null, "Oui"]));
        var localization = Create(Language.Spanish, xml: xml);

        Assert.Equal("Sí", localization.GetString(LocalizedStringID.Yes));
        localization.NextLanguage();
        Assert.Equal("[Yes]", localization.GetString(LocalizedStringID.Yes));
    }

    [Fact]
    public void A_broken_table_is_reported_and_every_text_shows_as_missing()
    {
        var xml = TableXml.Of(("ButtonPlay", TableXml.Same("Play")), ("ButtonPlay", TableXml.Same("Again")));

        var localization = Create(xml: xml);

        Assert.Contains("text id \"ButtonPlay\" appears twice", _world.LastException?.Message);
        Assert.Equal("[ButtonPlay]", localization.GetString(LocalizedStringID.ButtonPlay));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(42)]
    public void A_language_index_outside_the_six_gives_missing_string(int index)
    {
        var langs = new Languages { English = "a", Italian = "b", Russian = "c", Spanish = "d", German = "e", French = "f" };

        Assert.Equal("missing String", LocalizationGenerated.GetString(index, langs));
    }

    [Fact]
    public void Values_fill_the_placeholders_with_a_decimal_point_in_every_language()
    {
        var xml = TableXml.Of(("QuantityLeft", ["{0} left", "Rimasti: {0}", "Осталось: {0}", "Quedan {0}", "Noch {0}", "Encore {0}"]),
            ("TextLeaderboardPos", TableXml.Same("{0} of {1}")));
        var localization = Create(Language.German, xml: xml);

        Assert.Equal("Noch 2.5", localization.GetString(LocalizedStringID.QuantityLeft, 2.5f));
        Assert.Equal("3 of 10", localization.GetString(LocalizedStringID.TextLeaderboardPos, 3, 10));
    }

    [Theory]
    [InlineData("{1} of them")]
    [InlineData("50% {off")]
    public void A_text_that_cannot_be_filled_is_shown_unfilled(string text)
    {
        var localization = Create(xml: TableXml.Of(("SpecialOffer", TableXml.Same(text))));

        Assert.Equal(text, localization.GetString(LocalizedStringID.SpecialOffer, 7));
#if DEBUG
        Assert.True(_log.Contains($"cannot fill \"{text}\""));
#endif
    }

#if DEBUG
    [Fact]
    public void A_switch_is_written_to_the_debug_log()
    {
        var localization = Create();

        localization.NextLanguage();

        Assert.True(_log.Contains("<i><b>(Localization)</b></i> Current language set to <b>Italian</b>"));
    }
#endif
}
