using Twinrise.Shared.Catalog;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Rules;

/// <summary>
/// Brings stored results to the game's score once: every stored match gets the score the game
/// showed for it (<see cref="MatchScore"/>), lost and implausible ones leave the rankings, and the
/// best results and score counts are rebuilt from what remains. It needs the catalog, so it runs in
/// code after the schema migrations, and is recorded in data_migrations so it runs only once.
/// </summary>
public static class StoredScores
{
    public const string MigrationName = "scores:game-rule";

    public static Task RecomputeAsync(Database database, IServerCatalog catalog, CancellationToken ct) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            // Several processes may start at once on one PostgreSQL database: the first insert wins, the others wait and skip.
            var claimed = await Sql.ExecuteAsync(connection, transaction,
                "INSERT INTO data_migrations (name) VALUES (@name) ON CONFLICT (name) DO NOTHING", new { name = MigrationName });
            if (claimed == 0)
            {
                return 0;
            }
            var rows = await Sql.QueryAsync<StoredMatchRow>(connection, transaction,
                "SELECT match_id AS MatchId, account_id AS AccountId, level_id AS LevelId, coins AS Coins, distance AS Distance, " +
                "time_elapsed AS TimeElapsed, remaining_lives AS RemainingLives FROM matches ORDER BY match_id");
            foreach (var row in rows)
            {
                var report = new MatchReport(row.AccountId, row.LevelId, row.Coins, (float)row.Distance, (float)row.TimeElapsed,
                    0, row.RemainingLives, 0, 0, 0, 0);
                var level = catalog.FindLevel(row.LevelId);
                var score = level is null || ReportBounds.Problem(level, report) is not null
                    ? null
                    : MatchScore.Compute(level, row.Coins, report.Distance, report.TimeElapsed);
                var ranked = score is not null && MatchService.IsRanked(level!, row.RemainingLives) ? 1 : 0;
                await Sql.ExecuteAsync(connection, transaction,
                    "UPDATE matches SET score = @score, ranked = @ranked WHERE match_id = @matchId",
                    new { score = (long)(score ?? 0), ranked, matchId = row.MatchId });
            }
            await MatchStore.RebuildBestScoresAsync(connection, transaction);
            return rows.Count;
        }, ct);

    public sealed class StoredMatchRow
    {
        public long MatchId { get; set; }
        public string AccountId { get; set; } = "";
        public int LevelId { get; set; }
        public int Coins { get; set; }
        public double Distance { get; set; }
        public double TimeElapsed { get; set; }
        public int RemainingLives { get; set; }
    }
}
