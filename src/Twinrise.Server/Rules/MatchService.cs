using Twinrise.Server.Catalog;
using Twinrise.Server.Hosting;
using Twinrise.Server.Http;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Rules;

/// <summary>
/// "v1.0.5/InsertMatch.php": stores a reported match of a level the account started (the tutorial
/// may be reported once without a start), adds its experience up to what the level can give, and
/// keeps the account's best result for the leaderboard. A report the level cannot produce, or with
/// a skin the account does not own, is refused and changes nothing; a lost story match is kept in
/// the history but neither completes the level nor ranks.
/// </summary>
public sealed class MatchService(Database database, IServerCatalog catalog, GameClock clock, EconomyRules economy)
{
    /// <summary>The skin id the game reports when nothing is equipped (the leaderboard then shows the default look).</summary>
    public const int NoSkin = -1;

    public Task InsertAsync(MatchReport report, CancellationToken ct)
    {
        var level = catalog.FindLevel(report.LevelId) ?? throw PageRefusal.Rule("unknown level " + report.LevelId);
        if (report.Experience > level.MaxExperience)
        {
            throw PageRefusal.Rule("more experience than the level gives");
        }
        ReportBounds.Require(level, report);
        var score = MatchScore.Compute(level, report.Coins, report.Distance, report.TimeElapsed)
                    ?? throw PageRefusal.Rule("implausible report: a score beyond what the game can show");
        var scored = report with { Score = score };
        return database.WriteForAccountAsync(report.AccountId, async (connection, transaction) =>
        {
            foreach (var skin in new[] { report.BallSkin, report.BarSkin }.Distinct().Where(s => s != NoSkin))
            {
                if (await HoldingStore.AmountAsync(connection, transaction, report.AccountId, ItemKind.Skin, skin) <= 0)
                {
                    throw PageRefusal.Rule("skin " + skin + " is not owned");
                }
            }
            var now = clock.UnixSeconds;
            var started = await MatchStore.TryReportSessionAsync(connection, transaction, report.AccountId, report.LevelId,
                now - (long)economy.MatchSessionLifetime.TotalSeconds);
            if (!started && !(level.IsTutorial && !await MatchStore.HasReportAsync(connection, transaction, report.AccountId, report.LevelId)))
            {
                throw PageRefusal.Rule("no started match of level " + report.LevelId);
            }
            await MatchStore.InsertAsync(connection, transaction, scored, now, ranked: IsRanked(level, report.RemainingLives));
            await AccountStore.AddExperienceAsync(connection, transaction, report.AccountId, report.Experience);
            return 0;
        }, ct);
    }

    /// <summary>A story match ranks when it was won; an endless match always ends with the last life, and ranks by its score.</summary>
    public static bool IsRanked(LevelDefinition level, int remainingLives) => remainingLives > 0 || level.IsEndless;
}
