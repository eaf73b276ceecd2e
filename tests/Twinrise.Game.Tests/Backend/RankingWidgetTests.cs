/*
 * Drives the ranking widget through canned answers, with small doubles for the match, the result
 * screen and the sound player. Create builds the screen and sets the answers for the ranking and
 * the redeem request. Two signals then steer the widget: FinishReport lets it ask for the ranking,
 * and SetHighscoreShowable lets it play the result. The tests give these signals in different
 * orders, or leave one out, and wait until the widget has ended its own life.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Backend;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;

namespace Twinrise.Game.Tests.Backend;

/// <summary>The end-of-match ranking widget: waiting for the report, the result animation and the ranking reward.</summary>
public sealed class RankingWidgetTests(CatalogFixture fixture) : CannedGameTest(fixture, watchStartUp: true), IClassFixture<CatalogFixture>
{
    /// <summary>
    /// A match without gameplay, whose report counts as answered only when a test calls
    /// FinishReport.
    /// </summary>
    private sealed class TestMatch : ModalityManager
    {
        public override void RegisterAltitudeMax(float altitude) { }

        public override void CheckAltitude(float altitude) { }

        /// <summary>What the backend's answer to the match report does.</summary>
        public void FinishReport() => insertDataCompleted = true;
    }

    /// <summary>
    /// Stands above the widget in the hierarchy and keeps the widget that registers itself, so a
    /// test can check that it did.
    /// </summary>
    private sealed class ResultScreen : Component, IRankingWidgetHost
    {
        [Authored] public UICheckRanking? Registered;

        public void RegisterRanking(UICheckRanking widget) => Registered = widget;
    }

    /// <summary>
    /// Records sounds in place of playing them, so a test can tell which one was chosen and that it
    /// came once.
    /// </summary>
    private sealed class Sounds : ISoundPlayer
    {
        public List<ScriptableSound> Played { get; } = [];

        public void Play(ScriptableSound sound) => Played.Add(sound);
    }

    private readonly Sounds _sounds = new();
    private TestMatch _match = null!;
    private ResultScreen _screen = null!;
    private UICheckRanking _widget = null!;
    private GameObject _panel = null!;
    private GameObject _labelNew = null!;
    private Label _position = null!;
    private Label _best = null!;
    private Image _background = null!;

    private LevelData Level => Catalog.Worlds[0].Levels[0];

    /// <summary>
    /// Sets up one case. The player's score and rank become the last fields before the player id in
    /// the single ranking line: a score of 9000 in second place ends in 9000|2|id. previousBest is
    /// the highscore the scene flow already holds, against which the score counts as a record or
    /// not.
    /// </summary>
    private void Create(bool checkRanking, int previousBest, int ownPosition, int ownScore)
    {
        Game.World.Services.Register<ISoundPlayer>(_sounds);
        Game.SceneFlow.CurrentHighscore = previousBest;
        var line = $"Tester|50.5|30|200.0|101|201|{ownScore}|{ownPosition}|{Game.SignIn.PlayerId}";
        Answers["v1.0.5/GetLevelLeaderboard.php"] = "0\t" + line;
        // Answers a claim with 30 units of the second catalog currency for the first ranking
        // event. It is set in every case, so a test that expects no claim has to look at the
        // requests.
        Answers["RankingRedeem.php"] = $"0\t{Catalog.Currencies[1].Item(0).DatabaseId}|30|{Game.DB.rankingEvents[0].DatabaseId}";
        _match = Game.World.CreateObject("match").AddComponent<TestMatch>(m => m.levelData = Level);
        var canvas = Game.World.CreateCanvas("result");
        var screenRoot = canvas.RectTransform.CreateChild("screen");
        _screen = screenRoot.Add<ResultScreen>();
        var panel = screenRoot.CreateChild("highscore");
        _panel = panel.GameObject;
        _position = panel.CreateChild("position").Add<Label>();
        _best = panel.CreateChild("best").Add<Label>();
        _background = panel.CreateChild("background").Add<Image>();
        _labelNew = panel.CreateChild("new").GameObject;
        // Entries follow the rank from index 0, so second place uses podium-2. Ranks past the
        // third have no entry.
        var podium = new UIHighscoreFields[]
        {
            new() { backgroundSprite = "podium-1", highscoreSound = new ScriptableSound() },
            new() { backgroundSprite = "podium-2", highscoreSound = new ScriptableSound() },
            new() { backgroundSprite = "podium-3", highscoreSound = new ScriptableSound() },
        };
        _widget = screenRoot.CreateChild("ranking").Add<UICheckRanking>(w =>
        {
            w.highscoreParent = _panel;
            w.positionText = _position;
            w.highScoreText = _best;
            w.backgroundImage = _background;
            w.labelNew = _labelNew;
            w.highscoreFields = podium;
            w.highscoreGeneralSound = new ScriptableSound();
            w.checkRanking = checkRanking;
        });
    }

    [Fact]
    public void The_widget_waits_for_the_match_report_before_asking_for_the_ranking()
    {
        Create(checkRanking: true, previousBest: 0, ownPosition: 2, ownScore: 9000);
        Assert.Same(_widget, _screen.Registered);
        // The widget registers with the screen and then leaves its hierarchy; without a parent it
        // is not destroyed along with the screen.
        Assert.Null(_widget.Transform.Parent);
        Assert.False(_panel.ActiveSelf);
        Assert.False(_labelNew.ActiveSelf);
        // Gives the widget time to send a request too early; none may arrive while the report is
        // open.
        Game.Settle(20);
        Assert.Empty(Server.For("v1.0.5/GetLevelLeaderboard.php"));

        _match.FinishReport();
        Game.RunUntil(() => Server.For("v1.0.5/GetLevelLeaderboard.php").Count == 1, "the ranking request");
    }

    [Fact]
    public void A_new_record_is_animated_once_showable_and_its_ranking_reward_shown_at_the_end()
    {
        Create(checkRanking: true, previousBest: 4000, ownPosition: 2, ownScore: 9000);
        _match.FinishReport();
        // The reward is claimed and complete while the result is still hidden, so the claim does
        // not wait for the animation.
        Game.RunUntil(() => Game.Rewards.Completed.Count == 1, "the ranking reward");
        Assert.Equal(9000, Game.SceneFlow.CurrentHighscore);
        Assert.False(_panel.ActiveSelf); // the result screen has not reached the ranking yet
        Assert.Equal(0, Game.Rewards.ShowCalls);

        _widget.SetHighscoreShowable();
        Game.RunUntil(() => !_widget.IsAlive(), "the widget done");

        Assert.Equal(("2°", "9000", "podium-2"), (_position.Text, _best.Text, _background.Sprite));
        Assert.True(_panel.ActiveSelf);
        Assert.True(_labelNew.ActiveSelf);
        // Only the podium sound is played, not the general one as well.
        Assert.Same(_widget.highscoreFields[1].highscoreSound, Assert.Single(_sounds.Played));
        Assert.Equal(1, Game.Rewards.ShowCalls);
        Assert.False(Game.Rewards.Completed[0].AutoShow);
    }

    [Fact]
    public void A_rank_beyond_the_podium_without_a_record_offers_the_ads_and_claims_nothing()
    {
        // 9000 is below the previous best of 9500 and rank 12 lies outside the three podium
        // entries, so neither the label nor a claim is due.
        Create(checkRanking: true, previousBest: 9500, ownPosition: 12, ownScore: 9000);
        _match.FinishReport();
        // Here the result is made showable before the ranking has been answered, the reverse of
        // the record case; the widget has to remember it.
        _widget.SetHighscoreShowable();
        Game.RunUntil(() => !_widget.IsAlive(), "the widget done");

        Assert.Equal("12°", _position.Text);
        Assert.False(_labelNew.ActiveSelf);
        Assert.Same(_widget.highscoreGeneralSound, Assert.Single(_sounds.Played));
        Assert.Empty(Server.For("RankingRedeem.php"));
        Assert.Equal(1, Game.Rewards.AdsOffers);
        Assert.Equal(9500, Game.SceneFlow.CurrentHighscore);
    }

    [Fact]
    public void The_widget_outlives_its_result_screen_to_show_a_reward()
    {
        Create(checkRanking: true, previousBest: 0, ownPosition: 1, ownScore: 100);
        _match.FinishReport();
        Game.RunUntil(() => Game.Rewards.Completed.Count == 1, "the ranking reward");
        // SetHighscoreShowable is not called in this test. The widget must finish and show its
        // reward with both the screen and the match gone.
        Game.World.Destroy(_screen.GameObject); // back to the main menu before the result animation
        Game.World.Destroy(_match.GameObject);
        Game.RunUntil(() => !_widget.IsAlive(), "the widget done");
        Assert.Equal(1, Game.Rewards.ShowCalls);
    }
}
