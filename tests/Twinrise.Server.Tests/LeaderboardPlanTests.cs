/*
 * Checks that the ranking statements are cheap to run, by reading the database's own account of
 * how it plans them. Both tests start a server, open one connection and fill the tables through
 * SeedAsync before they look at a plan, because the planner's choice depends on table sizes and
 * statistics. The first asks for the plan text of each statement through ExplainAsync and searches
 * it for index and scan names. The second runs the page itself on PostgreSQL and then reads that
 * session's counters of kept and per-value plans.
 */
using Dapper;
using Twinrise.Server.Http;
using Twinrise.Server.Storage;
using Twinrise.Server.Tests.Support;

namespace Twinrise.Server.Tests;

/// <summary>The ranking queries read indexes of one level; neither scans a table.</summary>
public sealed class LeaderboardPlanTests
{
    /// <summary>
    /// Large enough that an index pays off against reading a whole table. Spread over 30 levels it
    /// gives 1,000 results per level.
    /// </summary>
    private const int Rows = 30_000;

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task The_top_lines_and_the_rank_are_read_from_the_ranking_index(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        await using var connection = await server.Database.OpenAsync(CancellationToken.None);
        await SeedAsync(connection, server.Database.Provider);
        // One object serves the whole list of statements. Its values are only planned with, as
        // EXPLAIN does not run the statement; the score of 2500 lies in the middle of the seeded
        // range 0 to 4999.
        var parameters = new { levelId = 7, count = 3, score = 2500L, matchId = 100L, accountId = "a1507", bucket = "account:a1507", capacity = 60.0, rate = 1.0 };
        // The page that takes the request limit in its own statement is PostgreSQL's (SQLite keeps the limits in memory).
        string[] statements = server.Database.Provider == DatabaseProvider.PostgreSql
            ? [LeaderboardStore.TopSql, LeaderboardStore.RankSql, LeaderboardStore.PageSql, LeaderboardStore.LimitedPageSql]
            : [LeaderboardStore.TopSql, LeaderboardStore.RankSql, LeaderboardStore.PageSql];

        foreach (var sql in statements)
        {
            var plan = string.Join("\n", await ExplainAsync(connection, server.Database.Provider, sql, parameters));

            Assert.Contains("best_scores_ranking", plan, StringComparison.Ordinal);
            Assert.DoesNotContain("Seq Scan", plan, StringComparison.Ordinal);
            // This check bites on SQLite, whose plans write SCAN in capitals, as the one above
            // does on PostgreSQL. "SCAN b USING INDEX" walks an index and passes, while a bare
            // "SCAN b" reads the table and fails.
            Assert.DoesNotMatch(@"SCAN (b|c|d|e|best_scores|score_counts|score_bands)(?! USING)", plan);
        }
    }

    /// <summary>
    /// A ranking page is a statement each connection prepares once. PostgreSQL plans the first few
    /// executions for their values, then keeps one plan for any player when that plan is no dearer;
    /// otherwise it would plan every request again, which cost more than running the page.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task PostgreSQL_keeps_one_plan_of_the_page_for_every_player(bool takingTheLimit)
    {
        await using var server = await GameServer.StartAsync(GameServer.Postgres);
        await using var connection = await server.Database.OpenAsync(CancellationToken.None);
        await SeedAsync(connection, server.Database.Provider);
        var buckets = new DatabaseRequestBuckets(server.Database);
        // The burst of 100 is far above the single request each account makes here, so the limit
        // takes part in the statement without refusing a page.
        var rule = new BucketRule("account:", 100, 100, TimeSpan.FromSeconds(1));
        // Requests share the server's connections; a transaction keeps this one on one of them, with its prepared statements.
        await using var transaction = await connection.BeginTransactionAsync();

        // Twelve runs go past PostgreSQL's first five, which are planned for their values, and
        // leave up to seven for the kept plan.
        for (var i = 0; i < 12; i++)
        {
            // Seeding puts account n on level n % 30 + 1, so a6, a36 and so on up to a336 all have
            // a result on level 7 (36 % 30 + 1 = 7). Without one, the check for the player's own
            // line would fail.
            var account = "a" + (i * 30 + 6);
            var page = takingTheLimit
                ? await LeaderboardStore.LimitedPageAsync(connection, 7, account, buckets.InStatement(rule, account))
                : await LeaderboardStore.PageAsync(connection, 7, account);
            Assert.NotNull(page);
            Assert.Equal(LeaderboardStore.PageTopLines, page.Value.Top.Count);
            Assert.NotNull(page.Value.Own);
        }

        // The view lists the prepared statements of the current session only, so this must run on
        // the connection that ran the pages. The text filter picks the page by its top_lines, and
        // the mention of rate_buckets tells the form with the limit from the one without.
        var plans = await connection.QuerySingleAsync<(long Generic, long Custom)>(
            "SELECT generic_plans, custom_plans FROM pg_prepared_statements WHERE statement LIKE '%top_lines%' AND (statement LIKE '%rate_buckets%') = @takingTheLimit",
            new { takingTheLimit });
        Assert.True(plans.Generic >= 5, $"{plans.Generic} executions on the kept plan, {plans.Custom} planned for their values");
    }

    /// <summary>
    /// SQLite returns a row of several columns per plan step, of which only "detail" is readable
    /// text; PostgreSQL returns one text column. Both end up as a sequence of lines the caller can
    /// join.
    /// </summary>
    private static async Task<IEnumerable<string>> ExplainAsync(System.Data.Common.DbConnection connection, DatabaseProvider provider, string sql, object parameters) =>
        provider == DatabaseProvider.Sqlite
            ? (await connection.QueryAsync("EXPLAIN QUERY PLAN " + sql, parameters)).Select(r => (string)((IDictionary<string, object>)r)["detail"])
            : await connection.QueryAsync<string>("EXPLAIN " + sql, parameters);

    /// <summary>
    /// The order matters: score_counts is summed up from best_scores, and score_bands from
    /// score_counts. ANALYZE comes last so that the planner's statistics describe the filled
    /// tables.
    /// </summary>
    private static async Task SeedAsync(System.Data.Common.DbConnection connection, DatabaseProvider provider)
    {
        if (provider == DatabaseProvider.Sqlite)
        {
            // SQLite gets its numbers from a recursive query, repeated because a WITH clause
            // belongs to a single statement. Scores repeat within a level: on level 7 the 1,000
            // results share 500 scores, two accounts to each.
            await connection.ExecuteAsync($"""
                WITH RECURSIVE g(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM g WHERE n < {Rows})
                INSERT INTO accounts (account_id, username, secret_salt, secret_hash, energy, energy_stamp, created_at)
                SELECT 'a' || n, 'n' || n, 's', 'h', 20, 0, 0 FROM g;
                WITH RECURSIVE g(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM g WHERE n < {Rows})
                INSERT INTO best_scores (level_id, account_id, score, match_id, time_elapsed, coins, distance, ball_skin, bar_skin, completions)
                SELECT n % 30 + 1, 'a' || n, n * 7 % 5000, n, 1.0, 1, 1.0, 1, 1, 1 FROM g;
                INSERT INTO score_counts (level_id, score, accounts) SELECT level_id, score, COUNT(*) FROM best_scores GROUP BY level_id, score;
                INSERT INTO score_bands (level_id, band, accounts) SELECT level_id, {ScoreBands.BandOfScoreSql}, SUM(accounts) FROM score_counts GROUP BY level_id, {ScoreBands.BandOfScoreSql};
                ANALYZE;
                """);
        }
        else
        {
            // The same rows as for SQLite, numbered by generate_series, so both providers are
            // judged on equal data.
            await connection.ExecuteAsync($"""
                INSERT INTO accounts (account_id, username, secret_salt, secret_hash, energy, energy_stamp, created_at)
                SELECT 'a' || n, 'n' || n, 's', 'h', 20, 0, 0 FROM generate_series(1, {Rows}) n;
                INSERT INTO best_scores (level_id, account_id, score, match_id, time_elapsed, coins, distance, ball_skin, bar_skin, completions)
                SELECT n % 30 + 1, 'a' || n, n * 7 % 5000, n, 1.0, 1, 1.0, 1, 1, 1 FROM generate_series(1, {Rows}) n;
                INSERT INTO score_counts (level_id, score, accounts) SELECT level_id, score, COUNT(*) FROM best_scores GROUP BY level_id, score;
                INSERT INTO score_bands (level_id, band, accounts) SELECT level_id, {ScoreBands.BandOfScoreSql}, SUM(accounts) FROM score_counts GROUP BY level_id, {ScoreBands.BandOfScoreSql};
                ANALYZE;
                """);
        }
    }
}
