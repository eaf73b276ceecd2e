using Twinrise.Server.Catalog;
using Twinrise.Server.Hosting;
using Twinrise.Server.Http;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Rules;

/// <summary>
/// "v1.0.5/InsertMatch.php": stores a reported match of a level the account started (the tutorial
/// may be reported once without a start), adds its experience up to what the level can give, and
/// keeps the account's best result for the leaderboard.
/// </summary>
public sealed class MatchService(Database database, IServerCatalog catalog, GameClock clock, EconomyRules economy)
{
    public Task InsertAsync(MatchReport report, CancellationToken ct)
    {
        var level = catalog.FindLevel(report.LevelId) ?? throw PageRefusal.Rule("unknown level " + report.LevelId);
        if (report.Experience > level.MaxExperience)
        {
            throw PageRefusal.Rule("more experience than the level gives");
        }
        var scored = report with { Score = MatchScore.Compute(level, report.Coins, report.Distance, report.TimeElapsed) };
        return database.WriteForAccountAsync(report.AccountId, async (connection, transaction) =>
        {
            var now = clock.UnixSeconds;
            var started = await MatchStore.TryReportSessionAsync(connection, transaction, report.AccountId, report.LevelId,
                now - (long)economy.MatchSessionLifetime.TotalSeconds);
            if (!started && !(level.IsTutorial && !await MatchStore.HasResultAsync(connection, transaction, report.AccountId, report.LevelId)))
            {
                throw PageRefusal.Rule("no started match of level " + report.LevelId);
            }
            await MatchStore.InsertAsync(connection, transaction, scored, now);
            await AccountStore.AddExperienceAsync(connection, transaction, report.AccountId, report.Experience);
            return 0;
        }, ct);
    }
}
