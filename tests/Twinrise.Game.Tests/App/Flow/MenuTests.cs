/*
 * Runs the whole game without a window: each test builds a FlowGame, brings it to the menu,
 * presses controls by name and steps frames until the result can be seen. The backend looks up its
 * reply in a dictionary at each request, so a test changes an answer before the action that asks
 * for it. Request counts are compared with a count taken earlier in the same test, because
 * starting the game already makes requests of its own. Fixed step counts give views and popups
 * time to change, while RunUntil waits for things that depend on a reply or a loaded scene.
 */
using Twinrise.Game.Tests.Support;
using System.Globalization;
using Twinrise.Engine.Input;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.App;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;
using Twinrise.Game.UI.Menu;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.App.Flow;

/// <summary>
/// The main menu as a player uses it, started the way the window starts, against a backend that answers as
/// each case needs and counts what it is asked.
/// </summary>
public sealed class MenuTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>, IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folder and starts without saves or preferences from another. Only the catalog fixture is
    /// shared.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-menu-").FullName;
    /// <summary>
    /// Replies by page, keyed exactly as the game requests them, including the version prefix where
    /// a page has one.
    /// </summary>
    private readonly Dictionary<string, string> _answers = [];
    private CannedBackend _server = null!;

    public async Task InitializeAsync()
    {
        _server = await CannedBackend.StartAsync();
        // The status is 200 even for a refusal, which is told by the body alone, as in
        // "1:refused". A page without an entry gets a bare "0", a success that carries no rows.
        _server.Answer = page => (200, _answers.TryGetValue(page, out var answer) ? answer : "0");
        _answers["GetAccount.php"] = "0\tlocal-player|Player|120|0";
        // Enough energy by default, so that only the test that lowers it is stopped at the start
        // of a match.
        _answers["MatchRequest.php"] = Energy(20);
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder is deleted, so it is no longer answering a game whose
        // data is being removed.
        await _server.DisposeAsync();
        TemporaryFolder.DeleteWhenFree(_folder);
    }

    /// <summary>
    /// Builds a successful energy reply: Energy(20) gives "0", a tab, "20", a bar and the current
    /// UTC time. The invariant culture keeps digits and separators the same on every machine.
    /// </summary>
    private static string Energy(int count) =>
        "0\t" + count.ToString(CultureInfo.InvariantCulture) + "|" + DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The optional address replaces the canned server, which the offline test uses. A second call
    /// within one test would open the same player folder again, with what the first game left
    /// there.
    /// </summary>
    private FlowGame Start(Uri? server = null) => new(fixture.Catalog, Path.Combine(_folder, "player"), server ?? _server.BaseUrl);

    /// <summary>
    /// Single also checks the menu: it throws if the level has no button or more than one. A button
    /// without level data compares as null and is passed over.
    /// </summary>
    private UILevelButton LevelButton(FlowGame game, int levelId) =>
        game.World.FindObjectsOfType<UILevelButton>().Single(b => b.LevelData?.DatabaseId == levelId);

    /// <summary>From the menu to the first level's match, as a player goes: worlds, the level's button, play.</summary>
    private void StartFirstLevel(FlowGame game)
    {
        game.Press("WorldsButton");
        LevelButton(game, 101).Button!.Press();
        game.Step(5);
        game.Press("StartMatchButton");
        game.RunUntil(() => game.InMatch, "the level");
    }

    [Fact]
    public void Every_menu_load_reloads_the_account_and_a_level_brings_the_best_score_of_its_completed_row()
    {
        // Set before the game starts, so the first account load already brings it: level 101 with
        // a best score of 4321, the number then expected on the button, in the loader and in the
        // play view.
        _answers["v1.0.5/GetCompletedLevels.php"] = "0\t101|4321|3";
        var game = Start().ToMenu();
        // The baseline is taken once the menu is up, so the loads of the start itself don't count
        // towards the one expected after the match.
        var loads = _server.For("GetAccount.php").Count;

        game.Press("WorldsButton");
        Assert.Equal("Worlds", game.Node);
        var button = LevelButton(game, 101);
        Assert.Equal(4321, button.Highscore);
        button.Button!.Press();
        game.Step(5);
        Assert.Equal("Play", game.Node);
        Assert.Equal(4321, game.Loader.currentHighScore);
        Assert.Equal(MenuText.Get(game.World, LocalizedStringID.TextBestScore, 4321), game.World.FindObjectsOfType<UIPlayView>().Single().highScoreField!.Text);

        game.Press("StartMatchButton");
        game.RunUntil(() => game.InMatch, "the level");
        Assert.Equal(101, game.Loader.CurrentSession!.Level.DatabaseId);
        game.Loader.LoadMainMenu(MenuLoadType.Default);
        // Both conditions are needed: the new menu can be up before its account request has
        // reached the server.
        game.RunUntil(() => game.InMenu && _server.For("GetAccount.php").Count == loads + 1, "the account load of the new menu");
    }

    [Fact]
    public void Too_little_energy_shows_the_shortfall_and_asks_the_server_once()
    {
        var game = Start().ToMenu();
        game.Press("PlayButton");
        Assert.Equal("Play", game.Node);
        // Changed only now, with the menu already loaded on the full amount, so the shortage first
        // shows in the reply to the request that the start button makes.
        _answers["MatchRequest.php"] = Energy(0);
        var before = _server.For("MatchRequest.php").Count;
        game.Press("StartMatchButton");
        game.RunUntil(() => game.PopupShown(MenuPopups.EnergyShortfall), "the energy popup");
        // Only the wording before the first "0" is compared. The text is formatted with "0/" as
        // its amount and cut there, so the numbers that follow in the popup don't matter.
        Assert.StartsWith(MenuText.Get(game.World, LocalizedStringID.TextNotEnoughEnergy, "0/", "").Split('0')[0], game.PopupText(MenuPopups.EnergyShortfall));
        // A long run of frames in which a repeated request, or a level load started in spite of
        // the refusal, would show up in the checks below.
        game.Step(600);
        Assert.Equal(before + 1, _server.For("MatchRequest.php").Count);
        Assert.False(game.Loader.IsLoading());
        Assert.True(game.Control("StartMatchButton").IsInteractable());
        game.Key(Key.Escape);
        game.Step(30);
        Assert.False(game.PopupShown(MenuPopups.EnergyShortfall));
    }

    [Fact]
    public void A_refused_account_is_shown_offline_and_asked_again_less_and_less_often()
    {
        _answers["GetAccount.php"] = "1:refused";
        var game = Start();
        // Looks the manager up on each call, because in the first frames after the start there may
        // be none yet. The first wait therefore uses a null-conditional access.
        var connection = () => ConnectionManager.Of(game.World);
        // The gaps measured are the game's own waits: the frames spent offline before it asks again. Each
        // answer comes in before the next frame, however long it takes to cross the loopback in real time.
        var offlineWaits = new List<long>();
        while (offlineWaits.Count < 4)
        {
            game.RunUntil(() => connection()?.State == ConnectionState.Offline, $"refusal {offlineWaits.Count + 1}");
            var since = game.World.Clock.FrameCount;
            game.RunUntil(() => connection()!.State == ConnectionState.Connecting,
                $"attempt {offlineWaits.Count + 2} (offline waits so far {string.Join(", ", offlineWaits)}; failures {connection()!.ConsecutiveFailures}, retry in {connection()!.SecondsToRetry})",
                TimeSpan.FromSeconds(90));
            offlineWaits.Add(game.World.Clock.FrameCount - since);
        }
        // Each wait must be more than one and a half times the last. Doubling passes with room to
        // spare for frame rounding: after 120 frames the next must exceed 180, and a doubled wait
        // gives 240.
        for (var i = 1; i < offlineWaits.Count; i++)
            Assert.True(offlineWaits[i] > offlineWaits[i - 1] * 3 / 2, $"offline waits in frames: {string.Join(", ", offlineWaits)}");
        game.RunUntil(() => connection()!.State == ConnectionState.Offline, "the fifth refusal");
        game.Step(); // the status line shows the new state on the next frame
        var asked = _server.For("GetAccount.php").Count;
        // Four waits lie between five refusals, so the server must have been asked exactly five
        // times.
        Assert.Equal(offlineWaits.Count + 1, asked);
        Assert.Equal(ConnectionState.Offline, ConnectionManager.Of(game.World)!.State);
        var status = game.World.FindObjectsOfType<UIConnectionStatus>().Single().label!.Text;
        Assert.Contains(MenuText.Get(game.World, LocalizedStringID.TextOffline), status);

        // The way out: retry now.
        game.Press("RetryConnectionButton");
        game.RunUntil(() => _server.For("GetAccount.php").Count == asked + 1, "the retry");
    }

    /// <summary>
    /// With a base of 2 and a cap of 60 the wait is 2 × 2^(failures − 1): the fifth failure gives
    /// 32, and the sixth would give 64 and is cut to 60. The case of 40 checks that a very large
    /// power still ends at the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(3, 8f)]
    [InlineData(5, 32f)]
    [InlineData(6, 60f)]
    [InlineData(40, 60f)]
    public void The_wait_before_the_next_try_doubles_with_each_failure_up_to_a_minute(int failures, float seconds) =>
        Assert.Equal(seconds, ConnectionManager.BackoffSeconds(failures, 2f, 60f));

    [Fact]
    public void Offline_the_menu_works_from_the_save_file_and_the_play_button_explains_that_a_match_needs_the_server()
    {
        // Points the game at a loopback port other than the canned server's, so none of the
        // prepared answers can reach it and the menu has only local data to show.
        var game = Start(new Uri("http://127.0.0.1:9/phpVexaro/")).ToMenu();
        var first = fixture.Catalog.Worlds[0].Levels[0];
        // Progress is written through the game's own save service before the worlds are opened:
        // two stars on the first level, and the second unlocked. The third level is left alone as
        // the locked counterpart.
        var save = game.World.Services.Get<SaveSystem>();
        save.SaveStars(first, 2);
        save.UnlockLevel(fixture.Catalog.Worlds[0].Levels[1].DatabaseId);
        game.Press("WorldsButton");
        var button = LevelButton(game, first.DatabaseId);
        // An earned star is told by its opacity: two saved stars make the first two images opaque
        // and leave the third faint.
        Assert.Equal([true, true, false], button.stars.Select(s => s.Color.A > 0.9f));
        Assert.True(LevelButton(game, fixture.Catalog.Worlds[0].Levels[1].DatabaseId).Button!.IsInteractable());
        Assert.False(LevelButton(game, fixture.Catalog.Worlds[0].Levels[2].DatabaseId).Button!.IsInteractable());

        button.Button!.Press();
        game.Step(5);
        game.Press("StartMatchButton");
        game.Step(30);
        Assert.True(game.PopupShown(MenuPopups.NoNetworkRetry));
        Assert.Equal(MenuText.Get(game.World, LocalizedStringID.TextMatchNeedsServer), game.PopupText(MenuPopups.NoNetworkRetry));
        Assert.False(game.Loader.IsLoading());
    }

    /// <summary>
    /// No stars at all keep the second world locked; three on each level of the first world are
    /// enough to make it unlockable.
    /// </summary>
    [Theory]
    [InlineData(0, WorldState.Locked, false)]
    [InlineData(3, WorldState.Unlockable, true)]
    public void A_locked_world_shows_the_stars_of_the_previous_one_and_offers_itself_when_it_can_be_bought(int starsEach, WorldState state, bool offered)
    {
        var game = Start().ToMenu();
        var save = game.World.Services.Get<SaveSystem>();
        var world1 = fixture.Catalog.Worlds[0];
        if (starsEach > 0)
            foreach (var level in world1.Levels) { save.UnlockLevel(level.DatabaseId); save.SaveStars(level, starsEach); }
        game.Press("WorldsButton");
        var panel = game.World.FindObjectsOfType<UIWorldPanel>().Single(p => p.WorldData == fixture.Catalog.Worlds[1]);
        // Refreshed by hand after the stars were saved, so the checks don't depend on when the
        // panel would next update itself.
        panel.Refresh();
        Assert.Equal(state, panel.LockState);
        // The lock stays in both cases: enough stars only enable the purchase button, and the
        // level buttons remain disabled until the world is actually bought.
        Assert.True(panel.lockedPanel!.ActiveSelf);
        Assert.Equal(offered, panel.purchaseButton!.Interactable);
        Assert.Equal(MenuText.Get(game.World, LocalizedStringID.TextStarsRequired, starsEach * world1.Levels.Count, fixture.Catalog.Worlds[1].StarsRequired), panel.starsRequired!.Text);
        Assert.All(panel.LevelButtons, b => Assert.False(b.Button!.Interactable));
    }

    [Fact]
    public void The_pager_stops_at_both_ends_and_remembers_its_page()
    {
        var game = Start().ToMenu();
        game.Press("WorldsButton");
        var step = game.World.FindObjectsOfType<UIScrollRectStep>().Single();
        game.Step(60);
        Assert.Equal(0, step.CurrentStepID);
        Assert.False(step.previousButton!.Interactable);
        var pages = fixture.Catalog.Worlds.Count;
        // Reaching the last page takes one press fewer than there are pages, so this presses twice
        // more at the end. The index must stay on the last page and not run past it or wrap round.
        for (var i = 0; i < pages + 1; i++)
        {
            step.nextButton!.Press();
            game.Step(90);
        }
        Assert.Equal(pages - 1, step.CurrentStepID);
        Assert.False(step.nextButton!.Interactable);
        Assert.True(step.previousButton.Interactable);
        Assert.Equal(pages - 1, game.World.Preferences.GetInt(PlayerPrefKey.LastWorldPlayed));
    }

    [Fact]
    public void The_mouse_wheel_over_the_worlds_turns_the_pages_to_both_ends_and_the_page_is_remembered()
    {
        var game = Start().ToMenu();
        game.Press("WorldsButton");
        var step = game.World.FindObjectsOfType<UIScrollRectStep>().Single();
        game.Step(60);
        var pages = new List<int>();
        var count = fixture.Catalog.Worlds.Count;
        // A negative notch turns forward and a positive one back, and each direction gets one
        // notch more than it needs.
        foreach (var notches in Enumerable.Repeat(-1f, count).Concat(Enumerable.Repeat(1f, count)))
        {
            game.World.Input.AddScroll(notches, new System.Numerics.Vector2(540, 960));
            game.Step(90);
            pages.Add(step.CurrentStepID);
        }
        // With three worlds the expected pages are 1, 2, 2 on the way forth and 1, 0, 0 on the way
        // back: the repeated number is the extra notch that must change nothing.
        var forth = Enumerable.Range(1, count - 1).Append(count - 1);
        var back = Enumerable.Range(0, count - 1).Reverse().Append(0);
        Assert.Equal(forth.Concat(back), pages);
        Assert.Equal(0, game.World.Preferences.GetInt(PlayerPrefKey.LastWorldPlayed));
        Assert.Equal("Worlds", game.Node);
    }

    [Fact]
    public void Keys_move_a_visible_focus_press_and_go_back_and_escape_on_home_asks_to_quit()
    {
        var game = Start().ToMenu();
        var focus = game.World.FindObjectsOfType<MenuFocus>().Single();
        game.Key(Key.Tab);
        Assert.NotNull(focus.Focused);
        // Inactive objects are included so that a hidden ring fails on the visibility check below,
        // not on the search.
        var ring = game.World.FindObjectsOfType<Engine.UI.Graphics.Image>(includeInactive: true).Single(i => i.Name == "Ring");
        Assert.True(ring.GameObject.ActiveInHierarchy);
        // Down from the top of home reaches the big play button; Enter opens the play view.
        for (var i = 0; i < 6 && (focus.Focused as Button)?.NavigationName != "PlayButton"; i++) game.Key(Key.Down);
        Assert.Equal("PlayButton", (focus.Focused as Button)?.NavigationName);
        game.Key(Key.Enter);
        game.Step(10);
        Assert.Equal("Play", game.Node);
        game.Key(Key.Escape);
        game.Step(10);
        Assert.Equal("Home", game.Node);
        game.Key(Key.Escape);
        game.Step(10);
        Assert.True(game.PopupShown(MenuPopups.QuitConfirm));
        game.Key(Key.Escape);
        game.Step(30);
        Assert.False(game.PopupShown(MenuPopups.QuitConfirm));
        // The second Escape must only close the question. The quit flag shows that it was not
        // taken as a yes.
        Assert.False(game.World.Services.Get<Engine.Platform.IApplicationLifetime>().IsQuitRequested);
    }

    [Fact]
    public void Each_screen_shown_is_recorded_in_the_analytics_file()
    {
        var game = Start().ToMenu();
        StartFirstLevel(game);
        game.Step(5);
        var screens = game.AnalyticsScreens();
        // Drops whatever was recorded before the first home screen, such as the loading at the
        // start.
        var path = screens.SkipWhile(s => s != "Home").ToList();
        // Distinct keeps the first appearance of each name, so this checks the order of first
        // visits and lets repeats and other screens pass.
        Assert.Equal(["Home", "Worlds", "Play", "Loading", "GamePlay"], path.Where(s => s is "Home" or "Worlds" or "Play" or "Loading" or "GamePlay").Distinct().ToList());
    }

    [Fact]
    public void The_revive_offer_of_a_lost_match_is_recorded_as_a_screen_once_and_the_lost_popup_after_it()
    {
        var game = Start().ToMenu();
        StartFirstLevel(game);
        var session = game.Loader.CurrentSession!;
        // The bot is there only to get the match into play. It is switched off once play begins,
        // so that it doesn't go on playing while the test takes the lives.
        var bot = session.Root.AddComponent<Twinrise.Game.Match.Bots.AutoPlayer>();
        game.RunUntil(() => session.Controller.CurrentPhase == Phase.Gameplay, "the start of play");
        bot.Enabled = false;
        // Damage equal to all remaining lives loses the match at once, whatever number the level
        // starts with.
        session.Controller.lifePoints!.Damage(session.Controller.Statistics.Lives);
        game.Step(5);
        var revive = game.World.FindObjectsOfType<Twinrise.Game.UI.EndLevel.UIPopupRevive>().Single();
        Assert.True(revive.popupPanel!.IsVisible);
        Assert.Equal(["GamePlay", ScreenNames.Revive], game.AnalyticsScreens().SkipWhile(s => s != "GamePlay").Distinct().ToList());

        revive.declineButton!.Press();
        game.Step(10);
        // Kept without Distinct, unlike the check above, because here a revive screen recorded
        // twice must be noticed.
        var after = game.AnalyticsScreens().SkipWhile(s => s != "GamePlay").ToList();
        Assert.Equal(1, after.Count(s => s == ScreenNames.Revive));
        Assert.Equal(revive.LostName, after[^1]);
    }

    [Theory]
    [InlineData("0\tAce|50.5|30|200.0|101|201|9000|1|other", new[] { "Ace", "filler", "filler" })]
    [InlineData("0", new[] { "filler", "filler", "filler" })]
    public void The_ranking_shows_three_lines_filling_in_with_the_level_s_own_when_the_server_has_fewer(string answer, string[] lines)
    {
        _answers["v1.0.5/GetLevelLeaderboard.php"] = answer;
        var game = Start().ToMenu();
        game.Press("PlayButton");
        var view = game.World.FindObjectsOfType<UIPlayView>().Single();
        // The names arrive with a reply some frames after the view opens, so the test waits until
        // all the rows are filled.
        game.RunUntil(() => view.leaderboardFields.All(r => r.username!.Text.Length > 0), "the ranking");
        var fillers = game.Loader.currentLevel!.FakeLeaderboard.Select(f => f.Username).ToHashSet();
        // Names from the level's own list are replaced by "filler", so the test doesn't depend on
        // which of them are picked. One server row thus gives Ace and two fillers, and an empty
        // reply three fillers.
        Assert.Equal(lines, view.leaderboardFields.Select(r => fillers.Contains(r.username!.Text) ? "filler" : r.username!.Text));
        Assert.Equal("1.", view.leaderboardFields[0].position!.Text);
    }

    [Fact]
    public void Every_options_row_shows_its_caption_and_value_on_one_line_in_every_language()
    {
        var game = Start().ToMenu();
        game.Press("OptionsButton");
        var texts = Localization.Of(game.World)!;
        // Collected once and used for all languages: the same label objects stay on screen while
        // their texts change.
        var labels = game.World.FindObjectsOfType<Engine.UI.Graphics.Label>()
            .Where(l => l.GameObject.ActiveInHierarchy && l.RectTransform.ParentRect?.Name.EndsWith("Row", StringComparison.Ordinal) == true).ToList();
        // Guards the loops below, which would pass without checking anything if the name filter
        // found no labels.
        Assert.Contains(labels, l => l.Name == OptionsScreen.InputRow + "Value");
        foreach (var language in texts.languages)
        {
            while (texts.CurrentLanguage != language) texts.NextLanguage();
            // The option has two values, so two presses show both in each language and leave it
            // where it started.
            for (var mode = 0; mode < 2; mode++)
            {
                game.Press(OptionsScreen.InputRow + "Next");
                game.Step(2);
                foreach (var label in labels)
                {
                    // The line count alone isn't enough: a single long word can't wrap at a space,
                    // so the width is checked as well.
                    Assert.True(label.Layout.Lines.Count == 1, $"{language}: '{label.Text}' ({label.Name}) takes {label.Layout.Lines.Count} lines");
                    Assert.True(label.Layout.Width <= label.RectTransform.Rect.Width, $"{language}: '{label.Text}' is wider than its place");
                }
            }
        }
        // The value never reaches the arrows beside it.
        var value = labels.Single(l => l.Name == OptionsScreen.InputRow + "Value").RectTransform.CanvasBounds;
        var previous = game.Control(OptionsScreen.InputRow + "Previous").GetComponent<Engine.UI.RectTransform>()!.CanvasBounds;
        var next = game.Control(OptionsScreen.InputRow + "Next").GetComponent<Engine.UI.RectTransform>()!.CanvasBounds;
        var caption = labels.Single(l => l.Name == "Caption" && l.RectTransform.ParentRect!.Name == OptionsScreen.InputRow + "Row").RectTransform.CanvasBounds;
        Assert.True(caption.XMax <= previous.XMin, $"caption ends at {caption.XMax}, the arrow starts at {previous.XMin}");
        Assert.True(previous.XMax <= value.XMin && value.XMax <= next.XMin, $"arrows {previous.XMax}/{next.XMin}, value {value.XMin}-{value.XMax}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_controls_option_makes_a_bar_follow_the_finger_or_climb_while_the_upper_half_is_touched(bool zones)
    {
        var game = Start().ToMenu();
        game.Press("OptionsButton");
        var value = game.World.FindObjectsOfType<Engine.UI.Graphics.Label>().Single(l => l.Name == OptionsScreen.InputRow + "Value");
        Assert.Equal(MenuText.Get(game.World, LocalizedStringID.TextFollowTheTouch), value.Text);
        if (zones) game.Press(OptionsScreen.InputRow + "Next");
        Assert.Equal(MenuText.Get(game.World, zones ? LocalizedStringID.TextScreenArea : LocalizedStringID.TextFollowTheTouch), value.Text);
        // Opens the preferences again from the data folder, which shows that the choice was
        // written there and isn't only held by the running game.
        Assert.Equal(zones ? 1 : 0, Engine.Storage.Preferences.OpenInFolder(game.DataFolder).GetInt(PlayerPrefKey.InputArea, 0));
        game.Key(Key.Escape);
        game.Step(10);
        game.Press("PlayButton");
        game.Press("StartMatchButton");
        game.RunUntil(() => game.InMatch, "the level");
        var controller = game.Loader.CurrentSession!.Controller;
        // A tap in the middle starts the match.
        for (var i = 0; i < 20 && controller.CurrentPhase != Twinrise.Game.Foundation.Phase.Gameplay; i++)
        {
            // The contact is held for one frame and released, then the game gets time to react.
            // The loop repeats this, since a tap made too early may have no effect.
            game.World.Input.SetContact(8, new System.Numerics.Vector2(540, 960));
            game.Step();
            game.World.Input.ReleaseContact(8);
            game.Step(30);
        }
        Assert.Equal(Twinrise.Game.Foundation.Phase.Gameplay, controller.CurrentPhase);

        // The HUD's touch-zone lines show the zones: one across the middle, or the edges of the full-speed zones.
        var lines = game.World.FindObjectsOfType<Engine.UI.RectTransform>().Where(r => r.Name is "Upper" or "Lower" && r.ParentRect?.Name == "InputLines" && r.GameObject.ActiveInHierarchy)
            .Select(r => (r.Name, MathF.Round(r.CanvasCenter.Y / r.Canvas!.Size.Y, 3))).OrderBy(l => l.Name).ToList();
        Assert.Equal(zones ? [("Upper", 0.5f)] : [("Lower", 0.25f), ("Upper", 0.631f)], lines);

        // A finger held on the left half a little above the middle of the screen.
        var height = game.World.Input.ScreenHeight;
        // At 0.6 of the height the finger lies inside the upper half but close to the middle, so
        // following it and climbing past it end in clearly different places.
        var finger = new System.Numerics.Vector2(150, height * 0.6f);
        var bar = controller.BarLeft!;
        var start = bar.Transform.Position.Y;
        game.World.Input.SetContact(7, finger);
        game.Step(90);
        // Measured while the finger is still down; after the release the bar would no longer be
        // answering to it.
        var onScreen = controller.cameraManager!.WorldToScreen(bar.Transform.Position).Y;
        game.World.Input.ReleaseContact(7);
        game.Step();
        // The gap is a fraction of the screen height: on a screen 1920 high, the 0.06 allowed when
        // following is about 115 pixels.
        var offFinger = MathF.Abs(onScreen - finger.Y) / height;
        if (zones)
        {
            // Screen zones: the upper half climbs at full speed, past the finger, as far as the other bar allows.
            Assert.True(offFinger > 0.1f, $"the bar stopped {offFinger:0.000} of the screen from the finger");
            // The right bar is not touched, so the left one can rise only until it is the greatest
            // allowed distance above it.
            Assert.Equal(controller.BarRight!.Transform.Position.Y + controller.MaxBarsDistance, bar.Transform.Position.Y, 2);
        }
        else
        {
            // Following: the bar comes to the finger and waits there.
            Assert.True(offFinger <= 0.06f, $"the bar stopped {offFinger:0.000} of the screen from the finger");
            Assert.True(bar.Transform.Position.Y > start);
        }
    }

    [Fact]
    public void Options_change_the_sound_settings_and_the_language_live()
    {
        var game = Start().ToMenu();
        game.Press("OptionsButton");
        // The switches are the sound's own mute setters: on (showing the switch turned off) while the sound is off.
        var music = (Toggle)game.Control(OptionsScreen.MusicToggle);
        var mutedLook = music.Checkmark!;
        Assert.False(mutedLook.Enabled);
        game.Press(OptionsScreen.MusicToggle);
        // The stored number is a mute flag despite its key: 1 means silent, while the sound
        // manager's volume is then 0. Pressing again turns both round, to 0 stored and a volume of
        // 1.
        Assert.Equal(1f, game.World.Preferences.GetFloat("MusicVolume"));
        Assert.Equal(0f, Twinrise.Game.Audio.SoundManager.Of(game.World)!.musicVolume);
        Assert.True(mutedLook.Enabled);
        game.Press(OptionsScreen.EffectsToggle);
        Assert.Equal(1f, game.World.Preferences.GetFloat("SfxVolume"));
        Assert.Equal(0f, Twinrise.Game.Audio.SoundManager.Of(game.World)!.sfxVolume);
        game.Press(OptionsScreen.MusicToggle);
        Assert.Equal(0f, game.World.Preferences.GetFloat("MusicVolume"));
        Assert.Equal(1f, Twinrise.Game.Audio.SoundManager.Of(game.World)!.musicVolume);
        // More than one label is called "Title", so empty ones, hidden ones and the one with the
        // game's name are passed over to reach the options heading.
        var title = game.World.FindObjectsOfType<Engine.UI.Graphics.Label>().First(l => l.Name == "Title" && l.GameObject.ActiveInHierarchy && l.Text.Length > 0 && l.Text != "Twinrise");
        var english = title.Text;
        game.Press("LanguageNext");
        Assert.Equal(Language.Italian, Localization.Of(game.World)!.CurrentLanguage);
        // The label found before the switch is read again without reopening the screen, which
        // shows that the text changes in place.
        Assert.NotEqual(english, title.Text);
        Assert.Equal(Localization.Of(game.World)!.GetString(LocalizedStringID.TextOptions), title.Text);
        Assert.Equal((int)Language.Italian, game.World.Preferences.GetInt(PlayerPrefKey.Language));
    }
}
