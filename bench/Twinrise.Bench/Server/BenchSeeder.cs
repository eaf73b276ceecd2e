using System.Data.Common;
using Dapper;
using Npgsql;
using Twinrise.Server.Identity;
using Twinrise.Server.Storage;

namespace Twinrise.Bench.Server;

/// <summary>
/// Fills a database straight through SQL with the accounts, started matches and stored results a
/// load run needs, much faster than through the pages.
/// </summary>
internal sealed class BenchSeeder(Database database)
{
    public static string AccountId(int index) => "bench-" + index.ToString("D7");

    public static string Secret(int index) => "bench-secret-" + index.ToString("D7") + "-0123456789";

    public async Task AccountsAsync(int count, long now)
    {
        // Every account shares one salt here so seeding 100,000 of them stays quick; the server hashes with it as usual.
        var (salt, _) = SecretHasher.Create("seed");
        var rows = Enumerable.Range(0, count).Select(i => new object[]
        {
            AccountId(i), "Bench" + i, salt, SecretHasher.Hash(Secret(i), salt), 0L, 20, now, 0, -1, now,
        });
        await InsertAsync("accounts",
            ["account_id", "username", "secret_salt", "secret_hash", "experience", "energy", "energy_stamp", "login_streak", "last_login_day", "created_at"],
            rows);
        // Every account owns the skin its reports name, as a player owns what they equip.
        await InsertAsync("holdings", ["account_id", "kind", "item_id", "amount"],
            Enumerable.Range(0, count).Select(i => new object[] { AccountId(i), (int)Twinrise.Shared.Catalog.ItemKind.Skin, 1, 1L }));
    }

    /// <summary>One started match per planned report, so every report of the run is accepted.</summary>
    public Task SessionsAsync(IEnumerable<(int Account, int Level)> plannedReports, long now) =>
        InsertAsync("match_sessions", ["account_id", "level_id", "started_at", "reported", "reward_booked"],
            plannedReports.Select(p => new object[] { AccountId(p.Account), p.Level, now, 0, 0 }));

    /// <summary>
    /// <paramref name="count"/> stored matches of random accounts on random levels, and the best
    /// result of every account and level among them.
    /// </summary>
    public async Task MatchesAsync(int count, int accounts, int levels, int seed, long now)
    {
        var best = new Dictionary<(int Account, int Level), (long Score, long MatchId, int Coins, int Completions)>();
        var matches = new List<object[]>(count);
        foreach (var (id, key, coins, score) in Draw(count, accounts, levels, seed))
        {
            matches.Add([(long)id, AccountId(key.Account), key.Level, coins, 250.5, 55.25, 30, 1, 1, 1, 10, score, now]);
            best[key] = best.TryGetValue(key, out var known)
                ? (score > known.Score ? (score, id, coins, known.Completions + 1) : known with { Completions = known.Completions + 1 })
                : (score, id, coins, 1);
        }
        await InsertAsync("matches",
            ["match_id", "account_id", "level_id", "coins", "distance", "time_elapsed", "bounces", "remaining_lives", "ball_skin", "bar_skin", "experience", "score", "created_at"],
            matches);
        await InsertAsync("best_scores",
            ["level_id", "account_id", "score", "match_id", "time_elapsed", "coins", "distance", "ball_skin", "bar_skin", "completions"],
            best.Select(b => new object[] { b.Key.Level, AccountId(b.Key.Account), b.Value.Score, b.Value.MatchId, 55.25, b.Value.Coins, 250.5, 1, 1, b.Value.Completions }));
        await using (var counts = await database.OpenAsync(CancellationToken.None))
        {
            await Dapper.SqlMapper.ExecuteAsync(counts,
                "INSERT INTO score_counts (level_id, score, accounts) SELECT level_id, score, COUNT(*) FROM best_scores GROUP BY level_id, score");
            await Dapper.SqlMapper.ExecuteAsync(counts,
                $"INSERT INTO score_bands (level_id, band, accounts) SELECT level_id, {ScoreBands.BandOfScoreSql}, SUM(accounts) FROM score_counts GROUP BY level_id, {ScoreBands.BandOfScoreSql}");
        }
        if (database.Provider == DatabaseProvider.PostgreSql)
        {
            // Identity columns do not advance on explicit ids; move them past the seeded rows.
            await using var connection = await database.OpenAsync(CancellationToken.None);
            await connection.ExecuteAsync("SELECT setval(pg_get_serial_sequence('matches', 'match_id'), @count + 1)", new { count = (long)count });
        }
        await AnalyzeAsync();
    }

    /// <summary>
    /// The matches <see cref="MatchesAsync"/> stores, in order. One seed draws the same first matches
    /// whatever the count, so a larger database holds every account and level of a smaller one.
    /// </summary>
    public static IEnumerable<(int Id, (int Account, int Level) Key, int Coins, long Score)> Draw(int count, int accounts, int levels, int seed)
    {
        var random = new Random(seed);
        for (var id = 1; id <= count; id++)
        {
            var key = (random.Next(accounts), random.Next(1, levels + 1));
            var coins = random.Next(0, 300);
            yield return (id, key, coins, 100 + 10L * coins + random.Next(0, 500));
        }
    }

    public async Task AnalyzeAsync()
    {
        await using var connection = await database.OpenAsync(CancellationToken.None);
        if (database.Provider != DatabaseProvider.PostgreSql)
        {
            // One word would be taken for a stored procedure by Dapper.
            await connection.ExecuteAsync("ANALYZE", commandType: System.Data.CommandType.Text);
            return;
        }
        // A vacuum marks a page all-visible only when no snapshot older than its rows is open, and the
        // autovacuum's own analysis of the freshly loaded tables holds one: vacuum again until the ranking
        // tables are settled, as a database is after its vacuum, so every size is measured in one state.
        for (var attempt = 0; attempt < 10; attempt++)
        {
            await connection.ExecuteAsync("VACUUM ANALYZE");
            var unsettled = await connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM pg_class WHERE relname IN ('best_scores', 'score_counts', 'score_bands', 'accounts') AND relallvisible < relpages");
            if (unsettled == 0)
            {
                return;
            }
            await Task.Delay(TimeSpan.FromSeconds(1));
        }
        Console.WriteLine("    (the ranking tables' visibility map is still not set after ten vacuums)");
    }

    private async Task InsertAsync(string table, string[] columns, IEnumerable<object[]> rows)
    {
        await using var connection = await database.OpenAsync(CancellationToken.None);
        if (connection is NpgsqlConnection postgres)
        {
            await using var import = await postgres.BeginBinaryImportAsync($"COPY {table} ({string.Join(", ", columns)}) FROM STDIN (FORMAT BINARY)");
            foreach (var row in rows)
            {
                await import.WriteRowAsync(CancellationToken.None, row);
            }
            await import.CompleteAsync();
            return;
        }
        await using var transaction = await connection.BeginTransactionAsync();
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES ({string.Join(", ", columns.Select((_, i) => "@p" + i))})";
        var parameters = columns.Select((_, i) =>
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@p" + i;
            command.Parameters.Add(parameter);
            return parameter;
        }).ToArray();
        foreach (var row in rows)
        {
            for (var i = 0; i < row.Length; i++)
            {
                parameters[i].Value = row[i];
            }
            await command.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }
}
