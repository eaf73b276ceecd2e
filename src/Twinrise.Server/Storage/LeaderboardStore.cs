using System.Data.Common;
using Npgsql;

namespace Twinrise.Server.Storage;

/// <summary>An account's best result on a level, with the name it plays under.</summary>
public class BestScoreRow
{
    public string AccountId { get; set; } = "";
    public string Username { get; set; } = "";
    public long Score { get; set; }
    public long MatchId { get; set; }
    public double TimeElapsed { get; set; }
    public int Coins { get; set; }
    public double Distance { get; set; }
    public int BallSkin { get; set; }
    public int BarSkin { get; set; }
}

/// <summary>A line of a ranking page: a top line (<see cref="Position"/> 0) or the player's own line with its rank.</summary>
public sealed class RankedRow : BestScoreRow
{
    public long Position { get; set; }
}

/// <summary>One completed level of an account.</summary>
public sealed class CompletedLevelRow
{
    public int LevelId { get; set; }
    public long Score { get; set; }
    public int Completions { get; set; }
}

/// <summary>
/// Ranking queries. Positions order by best score, higher first, and then by the match that set it,
/// earlier first. The top lines read the first entries of the level's ranking index. A rank adds
/// up the score bands above the player's band (<see cref="ScoreBands"/>), the score counts above the
/// player's score within its band, and the equal scores set earlier on the ranking index: a few
/// dozen rows, however many results and distinct scores the level holds. Neither query scans a table.
/// </summary>
public static class LeaderboardStore
{
    private const string Columns =
        "b.account_id AS AccountId, a.username AS Username, b.score AS Score, b.match_id AS MatchId, b.time_elapsed AS TimeElapsed, " +
        "b.coins AS Coins, b.distance AS Distance, b.ball_skin AS BallSkin, b.bar_skin AS BarSkin";

    public const string TopSql =
        $"SELECT {Columns} FROM best_scores b JOIN accounts a ON a.account_id = b.account_id " +
        "WHERE b.level_id = @levelId ORDER BY b.score DESC, b.match_id LIMIT @count";

    /// <summary>Lines a ranking page shows at the top.</summary>
    public const int PageTopLines = 3;

    /// <summary>
    /// The whole page in one statement: the top lines (<c>Position</c> 0, in ranking order) and the
    /// player's own line with its rank, so a request is one read and, on PostgreSQL, one round trip.
    /// The number of top lines is written into the statement: with a parameter there, PostgreSQL
    /// would guess a tenth of the level's results for the limit, find its plan for any parameters
    /// dearer than one for the values at hand, and plan every execution of the prepared statement again.
    /// </summary>
    public static readonly string PageSql = Page(guard: "");

    /// <summary>
    /// <see cref="PageSql"/> with the account's request limit taken first, in the same statement
    /// (<see cref="Http.BucketTake"/>): a row with <c>Position</c> -1 says the token was taken, and
    /// without it the statement answers nothing, the page's own reads not run.
    /// </summary>
    public static readonly string LimitedPageSql =
        Http.BucketTake.CteSql + Page(guard: " AND EXISTS (SELECT 1 FROM taken)") +
        " UNION ALL SELECT NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, CAST(-1 AS BIGINT) FROM taken";

    private static string Page(string guard) =>
        $"SELECT * FROM (SELECT {Columns}, CAST(0 AS BIGINT) AS Position FROM best_scores b JOIN accounts a ON a.account_id = b.account_id " +
        $"WHERE b.level_id = @levelId{guard} ORDER BY b.score DESC, b.match_id LIMIT {PageTopLines}) top_lines " +
        $"UNION ALL SELECT {Columns}, CAST(" +
        "(SELECT COALESCE(SUM(d.accounts), 0) FROM score_bands d WHERE d.level_id = @levelId AND d.band > (b.score + 2147483648) / 64) + " +
        "(SELECT COALESCE(SUM(c.accounts), 0) FROM score_counts c WHERE c.level_id = @levelId AND c.score > b.score " +
        "AND c.score < ((b.score + 2147483648) / 64 + 1) * 64 - 2147483648) + " +
        "(SELECT COUNT(*) FROM best_scores e WHERE e.level_id = @levelId AND e.score = b.score AND e.match_id < b.match_id) + 1 AS BIGINT) AS Position " +
        $"FROM best_scores b JOIN accounts a ON a.account_id = b.account_id WHERE b.level_id = @levelId AND b.account_id = @accountId{guard}";

    public const string RankSql =
        "SELECT (SELECT COALESCE(SUM(accounts), 0) FROM score_bands WHERE level_id = @levelId AND band > (@score + 2147483648) / 64) + " +
        "(SELECT COALESCE(SUM(accounts), 0) FROM score_counts WHERE level_id = @levelId AND score > @score " +
        "AND score < ((@score + 2147483648) / 64 + 1) * 64 - 2147483648) + " +
        "(SELECT COUNT(*) FROM best_scores WHERE level_id = @levelId AND score = @score AND match_id < @matchId) + 1";

    public static async Task<IReadOnlyList<BestScoreRow>> TopAsync(DbConnection connection, int levelId, int count, DbTransaction? transaction = null) =>
        [.. await Sql.QueryAsync<BestScoreRow>(connection, transaction, TopSql, new { levelId, count })];

    /// <summary>The top <see cref="PageTopLines"/> lines in ranking order, then the player's own line with its rank (when the player has a result).</summary>
    public static async Task<(IReadOnlyList<BestScoreRow> Top, (BestScoreRow Row, long Rank)? Own)> PageAsync(
        DbConnection connection, int levelId, string accountId) =>
        Lines(await Sql.QueryAsync<RankedRow>(connection, null, PageSql, new { levelId, accountId }));

    /// <summary>
    /// <see cref="LimitedPageSql"/> with positional parameters: Npgsql sends such a statement as it is,
    /// where named ones make it parse and rewrite the text on every execution.
    /// </summary>
    private static readonly string PositionalLimitedPageSql = LimitedPageSql
        .Replace("@levelId", "$1", StringComparison.Ordinal).Replace("@accountId", "$2", StringComparison.Ordinal)
        .Replace("@bucket", "$3", StringComparison.Ordinal).Replace("@capacity", "$4", StringComparison.Ordinal).Replace("@rate", "$5", StringComparison.Ordinal);

    /// <summary>
    /// The page with the account's request limit taken in the same statement (PostgreSQL, where the
    /// shared limits are): null when the bucket was empty (nothing read), else the page as
    /// <see cref="PageAsync"/> gives it. Its parameters are typed and its rows read by position, so
    /// the request boxes no value and maps no row by reflection.
    /// </summary>
    public static async Task<(IReadOnlyList<BestScoreRow> Top, (BestScoreRow Row, long Rank)? Own)?> LimitedPageAsync(
        DbConnection connection, int levelId, string accountId, Http.BucketTake limit)
    {
        await using var command = new NpgsqlCommand(PositionalLimitedPageSql, (NpgsqlConnection)connection)
        {
            Parameters =
            {
                new NpgsqlParameter<int> { TypedValue = levelId },
                new NpgsqlParameter<string> { TypedValue = accountId },
                new NpgsqlParameter<string> { TypedValue = limit.Bucket },
                new NpgsqlParameter<double> { TypedValue = limit.Capacity },
                new NpgsqlParameter<double> { TypedValue = limit.Rate },
            },
        };
        await using var reader = await command.ExecuteReaderAsync();
        var taken = false;
        var top = new List<BestScoreRow>(PageTopLines);
        (BestScoreRow Row, long Rank)? own = null;
        while (await reader.ReadAsync())
        {
            var position = reader.GetInt64(9);
            if (position < 0)
            {
                taken = true;
                continue;
            }
            var row = new BestScoreRow
            {
                AccountId = reader.GetString(0),
                Username = reader.GetString(1),
                Score = reader.GetInt64(2),
                MatchId = reader.GetInt64(3),
                TimeElapsed = reader.GetDouble(4),
                Coins = reader.GetInt32(5),
                Distance = reader.GetDouble(6),
                BallSkin = reader.GetInt32(7),
                BarSkin = reader.GetInt32(8),
            };
            if (position == 0)
            {
                top.Add(row);
            }
            else
            {
                own = (row, position);
            }
        }
        if (!taken)
        {
            return null;
        }
        // UNION ALL keeps no order of its own: the top lines are put back in ranking order here.
        top.Sort(static (x, y) => x.Score != y.Score ? y.Score.CompareTo(x.Score) : x.MatchId.CompareTo(y.MatchId));
        return (top, own);
    }

    /// <summary>The rows of a page statement as its lines.</summary>
    private static (IReadOnlyList<BestScoreRow> Top, (BestScoreRow Row, long Rank)? Own) Lines(IReadOnlyList<RankedRow> rows)
    {
        // UNION ALL keeps no order of its own: the top lines are put back in ranking order here.
        var top = rows.Where(r => r.Position == 0).OrderByDescending(r => r.Score).ThenBy(r => r.MatchId).Cast<BestScoreRow>().ToList();
        var own = rows.FirstOrDefault(r => r.Position > 0);
        return (top, own is null ? null : (own, own.Position));
    }

    public static Task<BestScoreRow?> OwnAsync(DbConnection connection, int levelId, string accountId, DbTransaction? transaction = null) =>
        Sql.SingleOrDefaultAsync<BestScoreRow>(connection, transaction,
            $"SELECT {Columns} FROM best_scores b JOIN accounts a ON a.account_id = b.account_id WHERE b.level_id = @levelId AND b.account_id = @accountId",
            new { levelId, accountId });

    public static Task<long> RankAsync(DbConnection connection, int levelId, long score, long matchId, DbTransaction? transaction = null) =>
        Sql.ScalarAsync<long>(connection, transaction, RankSql, new { levelId, score, matchId });

    public static async Task<IReadOnlyList<CompletedLevelRow>> CompletedAsync(DbConnection connection, string accountId) =>
        [.. await Sql.QueryAsync<CompletedLevelRow>(connection, null,
            "SELECT level_id AS LevelId, score AS Score, completions AS Completions FROM best_scores WHERE account_id = @accountId ORDER BY level_id",
            new { accountId })];

    public static Task<int?> RewardedRankAsync(DbConnection connection, DbTransaction transaction, string accountId, int levelId) =>
        Sql.ScalarAsync<int?>(connection, transaction,
            "SELECT best_rank FROM ranking_rewards WHERE account_id = @accountId AND level_id = @levelId",
            new { accountId, levelId });

    public static Task SetRewardedRankAsync(DbConnection connection, DbTransaction transaction, string accountId, int levelId, int rank) =>
        Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO ranking_rewards (account_id, level_id, best_rank) VALUES (@accountId, @levelId, @rank)
            ON CONFLICT (account_id, level_id) DO UPDATE SET best_rank = excluded.best_rank
            """, new { accountId, levelId, rank });
}
