/*
 * Checks that two match lookups are answered from the index meant for them, on both databases.
 * Lookups pairs each statement with the index its plan must name, and the test runs once per pair
 * and provider. Each run seeds a large table of mostly closed sessions, asks for the plan without
 * executing the statement, and searches the plan text.
 */
using Dapper;
using Twinrise.Server.Storage;
using Twinrise.Server.Tests.Support;

namespace Twinrise.Server.Tests;

/// <summary>
/// Finding an account's open match (for its report) and its unpaid match (for its coins) reads a
/// partial index of that account, however many closed sessions the table holds.
/// </summary>
public sealed class MatchSessionPlanTests
{
    private const int Accounts = 3_000;
    private const int SessionsPerAccount = 100;

    public static TheoryData<string, string, string> Lookups
    {
        get
        {
            // Two providers times two statements make four cases, each with its own expected
            // index.
            var data = new TheoryData<string, string, string>();
            foreach (var provider in new[] { GameServer.Sqlite, GameServer.Postgres })
            {
                data.Add(provider, MatchStore.ReportSessionSql, "match_sessions_open");
                data.Add(provider, MatchStore.UnpaidSessionsSql, "match_sessions_unpaid");
            }
            return data;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Lookups))]
    public async Task The_open_and_the_unpaid_match_are_found_on_their_partial_index(string provider, string sql, string index)
    {
        await using var server = await GameServer.StartAsync(provider);
        await using var connection = await server.Database.OpenAsync(CancellationToken.None);
        await SeedAsync(connection, server.Database.Provider);
        var parameters = new { accountId = "a1500", levelId = 7, since = 1_000L };

        var plan = string.Join("\n", server.Database.Provider == DatabaseProvider.Sqlite
            ? (await connection.QueryAsync("EXPLAIN QUERY PLAN " + sql, parameters)).Select(r => (string)((IDictionary<string, object>)r)["detail"])
            : await connection.QueryAsync<string>("EXPLAIN " + sql, parameters));

        Assert.Contains(index, plan, StringComparison.Ordinal);
        Assert.DoesNotContain("Seq Scan", plan, StringComparison.Ordinal);
        // Naming the index is not enough: PostgreSQL could read it whole and sort out the account
        // afterwards, which it prints as a Filter. The account has to be part of the index
        // condition.
        Assert.DoesNotContain("Filter: ((account_id", plan, StringComparison.Ordinal);
        Assert.DoesNotMatch(@"SCAN match_sessions(?! USING)", plan);
    }

    /// <summary>300,000 sessions of 3,000 accounts on 30 levels: all reported and paid but each account's last.</summary>
    private static async Task SeedAsync(System.Data.Common.DbConnection connection, DatabaseProvider provider)
    {
        const int rows = Accounts * SessionsPerAccount;
        var series = provider == DatabaseProvider.Sqlite
            ? $"WITH RECURSIVE g(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM g WHERE n < {rows}) SELECT n FROM g"
            : $"SELECT n FROM generate_series(1, {rows}) n";
        // The last 3,000 of the 300,000 numbers, from 297,001 on, hold each account once, because
        // the account is n % 3,000. For a1500 the open and unpaid session is n = 298,500; its 99
        // others are closed.
        await connection.ExecuteAsync($"""
            INSERT INTO match_sessions (account_id, level_id, started_at, reported, reward_booked)
            SELECT 'a' || (n % {Accounts}), n % 30 + 1, n,
                   CASE WHEN n > {rows - Accounts} THEN 0 ELSE 1 END, CASE WHEN n > {rows - Accounts} THEN 0 ELSE 1 END
            FROM ({series}) s;
            ANALYZE;
            """);
    }
}
