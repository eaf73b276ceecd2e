/*
 * Plays matches with the autoplayer and holds the score they end with against the server's own
 * computation, its ranking page and its stored rows. The first test needs no server: it feeds the
 * simulation's numbers to ReportBounds and MatchScore. The second plays online against an embedded
 * server and waits in VerdictAsync, because the ranking is read after the replay has been judged.
 * The third works on the small test catalog: it rewrites stored rows with SQL, restarts the server
 * and checks what the score migration makes of them.
 */
using System.Diagnostics;
using Twinrise.Server.Verification;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Data;
using Twinrise.Game.Match.Simulation;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Hosting;
using Twinrise.Server.Rules;
using Twinrise.Server.Storage;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;
using C = Twinrise.Server.Tests.Support.TestCatalog;

namespace Twinrise.Server.Tests;

/// <summary>
/// One score everywhere: the number at the end of a match, in the simulation's report, on the
/// leaderboard and in the completed-level row is the same, because the server computes it with the
/// game's rule from the game's own levels; stored results are brought to it once.
/// </summary>
public sealed class OneScoreTests
{
    private static readonly Lazy<GameCatalog> Game = new(GameCatalog.LoadDefault);
    /// <summary>
    /// Adapted from the same GameCatalog the simulation plays, so a differing score cannot come
    /// from differing level data.
    /// </summary>
    private static readonly Lazy<IServerCatalog> Server = new(() => GameCatalogAdapter.Create(Game.Value));

    /// <summary>Story levels of every world, the tutorial and the endless mode, each played by the autoplayer.</summary>
    [Theory]
    [InlineData(101)]
    [InlineData(108)]
    [InlineData(205)]
    [InlineData(306)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_played_match_is_plausible_and_scored_by_the_server_as_the_game_showed_it(int levelId)
    {
        var played = MatchSimulation.Run(Game.Value, Game.Value.Level(levelId)!, seed: 1, bot: true, maxSeconds: 300);
        var level = Server.Value.FindLevel(levelId)!;
        // The last argument is the report's score, left at 0: Compute is given coins, distance and
        // time, and the expected number has to come out of those and the level.
        var report = new MatchReport("bot", levelId, played.CoinsPicked, played.DistanceReached, played.MatchTime, played.Bounces,
            played.LifePointsLeft, 0, 0, played.Experience, 0);

        Assert.Null(ReportBounds.Problem(level, report));
        Assert.Equal(played.Score[2], MatchScore.Compute(level, report.Coins, report.Distance, report.TimeElapsed));
        Assert.True(played.Experience <= level.MaxExperience);
    }

    [Theory]
    [InlineData(101)]
    [InlineData(203)]
    [InlineData(2)]
    public async Task The_leaderboard_and_the_completed_level_show_the_score_of_the_end_of_match_screen(int levelId)
    {
        // The folder name is unique for each run, so cases running side by side do not share a
        // database or a player profile.
        var folder = Directory.CreateTempSubdirectory("twinrise-one-score-").FullName;
        try
        {
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder it stores its data in.
            await using var server = await EmbeddedServer.StartAsync(Path.Combine(folder, "server"), Server.Value);
            var played = MatchSimulation.RunOnline(Game.Value, Game.Value.Level(levelId)!, seed: 2, bot: true, maxSeconds: 300, Path.Combine(folder, "player"), server.BaseUrl);
            Assert.True(played.Online!.ReportAccepted, played.Online.MatchReport + " " + played.ToJson());
            // The report carried the match's replay (story, boss and endless alike), recorded through the menu's flow:
            // the server plays it again and ranks the result once it reproduced the report.
            var database = (Database)server.Services.GetService(typeof(Database))!;
            // The ranking below holds the match once it is judged, so this wait has to come first.
            var verdict = await VerdictAsync(database);
            Assert.True(verdict == (2L, null), verdict.Reason);

            using var http = new HttpClient();
            // The page is asked as "reader", an account other than the player's, with a freshly
            // generated secret. The id travels in quotes, as a form field.
            using var request = new HttpRequestMessage(HttpMethod.Post, BackendPages.Resolve(server.BaseUrl, BackendPages.GetLevelLeaderboard))
            {
                Content = GameServer.Form([new(FormFields.AccountId, "\"reader\""), new(FormFields.LevelId, levelId.ToString(System.Globalization.CultureInfo.InvariantCulture))]),
            };
            request.Headers.TryAddWithoutValidation(AccountSecret.HeaderName, AccountSecret.HeaderValue(AccountSecret.Generate()));
            using var response = await http.SendAsync(request);
            // Single also proves that one match made one ranking row; field 6 of that row is its
            // score.
            var top = ResponseFraming.Fields(Assert.Single(Ok(ResponseFraming.Parse(await response.Content.ReadAsStringAsync())).Rows));

            Assert.Equal(played.Score[2].ToString(System.Globalization.CultureInfo.InvariantCulture), top[6]);
            await using var connection = await database.OpenAsync(CancellationToken.None);
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT score FROM best_scores WHERE level_id = " + levelId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal((long)played.Score[2], Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The verification state and reason of the only stored match, once it is no longer waiting.</summary>
    private static async Task<(long State, string? Reason)> VerdictAsync(Database database)
    {
        // At most 600 tries with 50 ms between them: about 30 seconds plus the time of the
        // queries, then a TimeoutException instead of a hanging test.
        for (var attempt = 0; attempt < 600; attempt++)
        {
            await using var connection = await database.OpenAsync(CancellationToken.None);
            // There is no WHERE clause, and QuerySingleAsync throws on no row or on two, so this
            // helper fits a database that holds exactly one match.
            var row = await Dapper.SqlMapper.QuerySingleAsync<(long State, string? Reason)>(connection,
                "SELECT verification AS State, verification_reason AS Reason FROM matches");
            // State 1 counts as waiting. Any other state ends the polling, a refusal included, so
            // the caller has to check what it gets.
            if (row.State != 1)
            {
                return row;
            }
            await Task.Delay(50);
        }
        throw new TimeoutException("the match was never judged");
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Stored_results_are_rescored_by_the_game_rule_once(string provider)
    {
        // Not an await using variable, because the restarts below assign it again; the finally
        // block disposes whichever server it holds last.
        var server = await GameServer.StartAsync(provider);
        try
        {
            var kept = server.NewAccount("kept");
            var lost = server.NewAccount("lost");
            var cheat = server.NewAccount("cheat");
            await kept.PlayAsync(C.Level, coins: 5, distance: 10, time: 60);
            await lost.PlayAsync(C.Level, coins: 20, distance: 10, time: 60);
            await cheat.PlayAsync(C.Level, coins: 30, distance: 10, time: 60);
            // Results as the old rule stored them: its own score, a lost match ranked, an impossible one ranked first.
            foreach (var sql in new[]
            {
                "UPDATE matches SET score = 100 + 10 * coins + CAST(distance AS INTEGER) + 100",
                "UPDATE matches SET remaining_lives = 0 WHERE account_id = 'lost'",
                "UPDATE matches SET coins = 999999, time_elapsed = 0.001 WHERE account_id = 'cheat'",
                "UPDATE best_scores SET score = (SELECT m.score FROM matches m WHERE m.match_id = best_scores.match_id)",
                "DELETE FROM score_counts",
                "INSERT INTO score_counts (level_id, score, accounts) SELECT level_id, score, COUNT(*) FROM best_scores GROUP BY level_id, score",
                $"DELETE FROM data_migrations WHERE name = '{StoredScores.MigrationName}'",
            })
            {
                // The order counts. The first statement scores kept 100 + 50 + 10 + 100 = 260,
                // lost 410 and cheat 510; the coins of cheat change afterwards, so it still leads
                // with 510. Then best_scores copies those scores and score_counts is rebuilt from
                // best_scores. Deleting the migration's row last makes the next start run it
                // again.
                await server.ScalarAsync(sql);
            }

            server = await server.RestartAsync();
            (kept, lost) = (new TestAccount(server, kept.Id, kept.Secret), new TestAccount(server, lost.Id, lost.Secret));

            var rows = Ok(await kept.LeaderboardAsync(C.Level)).Rows.Select(ResponseFraming.Fields).ToList();
            // The 260 of kept has become 210, and Single shows that lost and cheat have left the
            // ranking.
            Assert.Equal(["kept", "210", "1"], [Assert.Single(rows)[8], rows[0][6], rows[0][7]]);
            Assert.Equal(["1000|210|1"], Ok(await kept.AccountRequestAsync(BackendPages.GetCompletedLevels)).Rows);
            Assert.Empty(Ok(await lost.AccountRequestAsync(BackendPages.GetCompletedLevels)).Rows);
            // Rescoring takes results out of the ranking, not out of the history: the three
            // matches remain, while counts and bands add up to the one account still ranked.
            Assert.Equal(3, await server.ScalarAsync("SELECT COUNT(*) FROM matches"));
            Assert.Equal(1, await server.ScalarAsync("SELECT SUM(accounts) FROM score_counts"));
            Assert.Equal(1, await server.ScalarAsync("SELECT SUM(accounts) FROM score_bands"));

            // Done once: a later start leaves the scores as they are.
            await server.ScalarAsync("UPDATE best_scores SET score = 211");
            server = await server.RestartAsync();
            // 211 differs from the 210 the rule gives, so a second rescoring would show here.
            Assert.Equal(211, await server.ScalarAsync("SELECT score FROM best_scores"));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
