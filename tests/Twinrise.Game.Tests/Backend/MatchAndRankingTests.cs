/*
 * Checks what the client sends and stores around a match, and how it turns ranking answers into
 * lines, against a canned server. Report hands a finished match to SendMatchData, Drain runs the
 * game until the resulting requests are done, and the tests then read the received requests, the
 * saved progress and the event updates. Stars decide whether a match report is sent, while
 * remaining lives decide whether the match counts as won. The start of a match asks the server
 * about energy and falls back on the local meter when it cannot be reached. Ranking collects
 * leaderboard lines in the order the callback delivers them.
 */
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;
using Twinrise.Shared.Catalog;

namespace Twinrise.Game.Tests.Backend;

/// <summary>Match start, match report and rankings against canned answers.</summary>
public sealed class MatchAndRankingTests(CatalogFixture fixture) : CannedGameTest(fixture), IClassFixture<CatalogFixture>
{
    private WorldData World1 => Catalog.Worlds[0];
    private LevelData Level1 => World1.Levels[0];

    /// <summary>
    /// Returns whether the callback had already run when SendMatchData returned, as the game is not
    /// advanced here. True therefore means that no answer was waited for; false means that the
    /// report is still on its way. Tests use the fixed 30 coins and 200.25 distance in their
    /// expected values.
    /// </summary>
    private bool Report(WorldData world, LevelData level, int lives, int stars, float time = 60f, IReadOnlyDictionary<BonusData, int>? consumables = null)
    {
        var inserted = false;
        Game.DB.SendMatchData(world, level, 30, 200.25f, time, 12, lives, 101, 201, [], [], consumables, 7000, stars, () => inserted = true);
        return inserted;
    }

    /// <summary>
    /// An empty queue alone is not enough, since other requests may still be running in routines.
    /// </summary>
    private void Drain() => Game.RunUntil(() => Game.DB.eventsUpdateQueue.Count == 0 && Game.World.RunningRoutineCount == 0, "the requests");

    private string Family(EventData[] family, float value) => Game.DB.SerializeEvents(family, value);

    [Fact]
    public void A_won_match_without_stars_sends_no_report_but_all_its_counters()
    {
        // Without stars there is no report to wait for, so the callback runs at once.
        Assert.True(Report(World1, Level1, lives: 2, stars: 0));
        Drain();
        Assert.Empty(Server.For("v1.0.5/InsertMatch.php"));
        Assert.Equal(0, Game.Progress.GetAllStarsCollected());
        var updates = EventUpdates();
        Assert.Equal(2, updates.Count);
        Assert.Equal("events", updates[0].Mode);
        Assert.Contains(Family(Game.DB.matchesWon, 1), updates[0].Text);
        // Counters go out as two updates: first the "events" one with the win, then the
        // "singleEvents" one with this match's coins and distance.
        Assert.Equal(("singleEvents", Family(Game.DB.singleMatchCoins, 30) + "\t" + Family(Game.DB.singleMatchDistance, 200.25f)), updates[1]);
    }

    [Fact]
    public void The_report_carries_its_fields_in_order_with_decimal_points()
    {
        var inserted = Report(World1, Level1, lives: 2, stars: 3);
        Assert.False(inserted); // waits for the answer
        Drain();
        Assert.Equal(CompletionStatus.Done, Game.DB.lastMatchReport);
        Assert.True(Game.DB.IsIdle);
        var request = Server.For("v1.0.5/InsertMatch.php").Single();
        // Comparing the whole sequence fixes the names, the order and the number of fields. Whole
        // floats lose their decimals, so 60f is sent as 60, and the experience follows from the
        // three stars.
        Assert.Equal([
            new("id_account", "\"" + Game.SignIn.PlayerId + "\""), new("coinsCollected", "30"), new("distanceReached", "200.25"),
            new("id_level", Level1.DatabaseId.ToString()), new("timeElapsed", "60"), new("bouncesCount", "12"), new("remainingLives", "2"),
            new("id_ballSkin", "101"), new("id_barSkin", "201"), new("experience", Level1.CalculateExperience(3).ToString()),
        ], request.Fields);
    }

    [Fact]
    public void A_lost_match_with_stars_is_reported_saves_nothing_and_counts_no_win()
    {
        Report(World1, Level1, lives: 0, stars: 2);
        Drain();
        Assert.Single(Server.For("v1.0.5/InsertMatch.php"));
        // Zero remaining lives means a loss, so neither stars nor an unlocked next level may be
        // stored, although the two stars cause a report.
        Assert.Empty(Game.Progress.Data.levels);
        var additive = EventUpdates()[0].Text;
        Assert.StartsWith(Family(Game.DB.matchesPlayed, 1), additive);
        Assert.DoesNotContain(Family(Game.DB.matchesWon, 1), additive);
    }

    [Fact]
    public void Won_tutorial_and_endless_levels_are_reported_but_save_no_stars()
    {
        var modes = Catalog.Modes;
        Report(modes.TutorialWorld!, modes.TutorialLevel!, lives: 3, stars: 3);
        Report(modes.EndlessWorld!, modes.EndlessLevel!, lives: 3, stars: 1);
        Drain();
        Assert.Equal(2, Server.For("v1.0.5/InsertMatch.php").Count);
        // Each of the two worlds sends its report, but the star total stays at zero because these
        // modes keep no star record.
        Assert.Equal(0, Game.Progress.GetAllStarsCollected());
    }

    [Fact]
    public void Winning_a_level_unlocks_the_next_one_and_the_last_level_unlocks_nothing()
    {
        Report(World1, Level1, lives: 1, stars: 1);
        // No Drain is needed: progress is stored during the call, before any answer. The list
        // holds the level won and the one it unlocked.
        Assert.Equal([Level1.DatabaseId, World1.Levels[1].DatabaseId], Game.Progress.Data.levels.Select(l => l.levelId));
        // The last level needs an entry of its own before it is won. Winning it must then leave
        // the list at three entries, as no level follows.
        Game.Progress.UnlockLevel(World1.Levels[^1].DatabaseId);
        Report(World1, World1.Levels[^1], lives: 1, stars: 2);
        Assert.Equal([Level1.DatabaseId, World1.Levels[1].DatabaseId, World1.Levels[^1].DatabaseId], Game.Progress.Data.levels.Select(l => l.levelId));
        Assert.Equal(2, Game.Progress.GetStarsCollected(World1.Levels[^1]));
    }

    [Fact]
    public void An_hour_and_a_half_of_play_advances_the_game_time_counters_by_one_and_a_half()
    {
        // Time is passed in seconds and counted in hours: 5400 / 3600 = 1.5.
        Report(World1, Level1, lives: 1, stars: 0, time: 5400f);
        Drain();
        Assert.Contains(Family(Game.DB.gameTime, 1.5f), EventUpdates()[0].Text);
        Assert.EndsWith("|1.5", Family(Game.DB.gameTime, 1.5f));
    }

    [Fact]
    public void The_additive_update_lists_obstacles_bonuses_and_consumables_by_their_counter_names()
    {
        var bumper = Catalog.Obstacles.First(o => o.ObstacleName == "Bumper");
        var magnet = Catalog.Bonuses.First(b => b.BonusName == "BonusCoinMagnet");
        // A bonus with two event types: three collected must give BonusSpeedUp|3, with no Money
        // entry in the part of the text checked below.
        var collected = new BonusData { BonusName = "Mixed", EventTypes = [DBEventType.Money, DBEventType.BonusSpeedUp] };
        Game.DB.SendMatchData(World1, Level1, 5, 10f, 60f, 3, 1, 0, 0,
            [new ObstacleInfo(bumper) { touchedCount = 4, destroyedCount = 2 }],
            [new BonusInfo(collected) { collectedCount = 3 }],
            new Dictionary<BonusData, int> { [magnet] = 2 }, 100, 0, null);
        Drain();

        var text = EventUpdates()[0].Text;
        // Order matters here: touched obstacles, destroyed obstacles, collected bonuses, then used
        // consumables. The closing tab shows that the general match counters follow.
        var expectedStart = $"{(int)DBEventType.TObstBumper}|4\t{(int)DBEventType.DObstBumper}|2\t{(int)DBEventType.BonusSpeedUp}|3\t{(int)DBEventType.BonusCoinMagnet}|2\t";
        Assert.StartsWith(expectedStart, text);
        var booking = Server.For("InsertInventory.php").Single();
        // A used consumable is booked as a negative quantity on the linked row that costs nothing,
        // not on the bonus's own id.
        Assert.Equal((magnet.LinkedRows.First(r => r.Cost == 0).DatabaseId.ToString(), "-2"), (booking.Field("id_item"), booking.Field("quantity")));
        // The local stock is kept under the bonus's own id and may go below zero: none held minus
        // two used gives -2.
        Assert.Equal(-2, Game.DB.currentBonuses[magnet.DatabaseId]);
    }

    [Fact]
    public void A_report_that_cannot_be_sent_shows_the_match_text_and_still_completes()
    {
        // Every page fails, event updates included, yet only one popup may have been shown when
        // the callback runs.
        Server.Answer = _ => (500, "");
        var connection = Game.Connection;
        var inserted = false;
        Game.DB.SendMatchData(World1, Level1, 1, 1f, 1f, 1, 1, 0, 0, [], [], null, 10, 1, () => inserted = true);
        Game.RunUntil(() => inserted, "the failed report");
        Assert.Equal(connection.noConnectionSimplePopup, Game.Popups.Shown.Single().Name);
        // The star is kept locally even though the server never accepted the report.
        Assert.Equal(1, Game.Progress.GetStarsCollected(Level1));
    }

    [Fact]
    public void The_match_starts_when_the_server_says_the_player_can_pay()
    {
        // The first column is the energy the server reports: 20 covers the cost of 5.
        Answers["MatchRequest.php"] = "0\t20|2025-03-10 11:00:00";
        var refused = false;
        Game.DB.SendMatchRequest(Level1.DatabaseId, 5, () => refused = true);
        Game.RunUntil(() => Game.SceneFlow.GameplayLoads == 1, "the gameplay load");
        Drain();
        Assert.False(refused);
        // Two requests are made: the first, with level -1, asks for the energy, and the second
        // names the level once the player can pay.
        Assert.Equal(["-1", Level1.DatabaseId.ToString()], Server.For("MatchRequest.php").Select(r => r.Field("id_level")));
    }

    [Theory]
    [InlineData("0\t4|2025-03-10 11:00:00")]
    public void Too_little_energy_on_the_server_calls_the_energy_offer(string answer)
    {
        // Energy 4 is below the cost of 5, so the refusal callback runs and the second request,
        // the one naming the level, is not sent.
        Answers["MatchRequest.php"] = answer;
        var refused = false;
        Game.DB.SendMatchRequest(Level1.DatabaseId, 5, () => refused = true);
        Game.RunUntil(() => refused, "the refusal");
        Drain();
        Assert.Equal(0, Game.SceneFlow.GameplayLoads);
        Assert.Single(Server.For("MatchRequest.php"));
    }

    /// <summary>
    /// A refusal and a success without rows both leave the energy unknown, so neither the gameplay
    /// nor the energy offer may follow.
    /// </summary>
    [Theory]
    [InlineData("1:refused")]
    [InlineData("0")]
    public void A_refused_or_empty_energy_answer_starts_nothing(string answer)
    {
        Answers["MatchRequest.php"] = answer;
        var refused = false;
        Game.DB.SendMatchRequest(Level1.DatabaseId, 5, () => refused = true);
        Drain();
        Assert.False(refused);
        Assert.Equal(0, Game.SceneFlow.GameplayLoads);
    }

    /// <summary>
    /// With 20 stored and a cost of 5 the match starts and 15 remain; with 4 stored it is refused
    /// and the meter stays untouched.
    /// </summary>
    [Theory]
    [InlineData(20, 5, true, 15)]
    [InlineData(4, 5, false, 4)]
    public void Offline_the_match_starts_exactly_when_the_local_meter_can_pay(int stored, int cost, bool starts, int after)
    {
        Server.Answer = _ => (503, "");
        Game.Energy.SaveEnergy(stored, 0);
        var refused = false;
        Game.DB.SendMatchRequest(Level1.DatabaseId, cost, () => refused = true);
        // Waits for either outcome, so that a wrong decision fails on the checks below instead of
        // running into a timeout.
        Game.RunUntil(() => refused || Game.SceneFlow.GameplayLoads > 0, "the offline decision");
        Assert.Equal(starts, Game.SceneFlow.GameplayLoads == 1);
        Assert.Equal(!starts, refused);
        Assert.Equal(after, Game.Energy.GetCurrentEnergy());
    }

    private List<(int Position, string Name)> Ranking()
    {
        var lines = new List<(int, string)>();
        Game.Run(Game.DB.CoGetLevelLeaderboard(Level1, (p, name, _, _, _, _, _, _) => lines.Add((p, name))), "the ranking");
        return lines;
    }

    /// <summary>
    /// Builds one server row; only the name, the position in the eighth column and the account in
    /// the last one vary. The account tells the client which line is the player's own.
    /// </summary>
    private static string Line(string name, int position, string account) => $"{name}|50.5|30|200.0|101|201|9000|{position}|{account}";

    [Fact]
    public void One_top_line_and_the_players_own_seventh_place_fill_up_with_two_filler_lines()
    {
        Answers["v1.0.5/GetLevelLeaderboard.php"] = "0\t" + Line("Ace", 1, "other") + "\t" + Line("Tester", 7, Game.SignIn.PlayerId!);
        var fillers = Level1.FakeLeaderboard;
        // The player's own line comes with a negated position, so seventh becomes -7. It does not
        // fill a top place, which leaves 2 and 3 for the fillers, delivered after the server's
        // lines.
        Assert.Equal([(1, "Ace"), (-7, "Tester"), (2, fillers[0].Username), (3, fillers[1].Username)], Ranking());
    }

    [Fact]
    public void A_player_ranked_second_is_reported_twice()
    {
        Answers["v1.0.5/GetLevelLeaderboard.php"] = "0\t" + Line("Ace", 1, "other") + "\t" + Line("Tester", 2, Game.SignIn.PlayerId!);
        // Second place counts both as a top line (2) and as the player's own line (-2). Two top
        // places are then taken, so one filler at 3 is enough.
        Assert.Equal([(1, "Ace"), (2, "Tester"), (-2, "Tester"), (3, Level1.FakeLeaderboard[0].Username)], Ranking());
    }

    [Fact]
    public void A_failed_ranking_still_shows_three_filler_lines_and_the_popup()
    {
        Server.Answer = _ => (500, "");
        var fillers = Level1.FakeLeaderboard;
        // With no server lines at all, the fillers take the places 1 to 3 and there is no own
        // line.
        Assert.Equal([(1, fillers[0].Username), (2, fillers[1].Username), (3, fillers[2].Username)], Ranking());
        Assert.Single(Game.Popups.Shown);
    }

    [Fact]
    public void A_ranking_reward_without_rows_creates_no_list_but_completes()
    {
        // A success code without rows still counts as success: the callback runs, but no reward
        // list is created for nothing.
        Answers["RankingRedeem.php"] = "0";
        var completed = false;
        Game.DB.GetRankingReward(Level1.DatabaseId, () => completed = true);
        Game.RunUntil(() => completed, "the empty ranking reward");
        Assert.Equal(0, Game.Rewards.Created);
        Assert.Empty(Game.Popups.Shown);
    }

    [Fact]
    public void A_refused_ranking_reward_grants_and_completes_nothing()
    {
        // Any code other than success must stop before the callback, the reward list and the ads
        // offer.
        Answers["RankingRedeem.php"] = "1:nothing";
        Game.DB.GetRankingReward(Level1.DatabaseId, () => Assert.Fail("completed"));
        Drain();
        Assert.Equal((0, 0), (Game.Rewards.Created, Game.Rewards.AdsOffers));
    }
}
