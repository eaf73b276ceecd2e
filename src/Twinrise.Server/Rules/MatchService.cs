using System.Data.Common;
using Microsoft.Extensions.Caching.Memory;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Hosting;
using Twinrise.Server.Http;
using Twinrise.Server.Storage;
using Twinrise.Server.Verification;

namespace Twinrise.Server.Rules;

/// <summary>
/// "v1.0.5/InsertMatch.php": stores a reported match of a level the account started (the tutorial
/// may be reported once without a start), adds its experience up to what the level can give, and
/// keeps the account's best result for the leaderboard. A report the level cannot produce, or with
/// a skin the account does not own, is refused and changes nothing; a lost story match is kept in
/// the history but neither completes the level nor ranks.
/// </summary>
public sealed class MatchService(Database database, IServerCatalog catalog, GameClock clock, EconomyRules economy,
    ReplayVerifier verifier, VerificationQueue verification, VerificationSettings verificationSettings) : IDisposable
{
    /// <summary>How many (account, skin) pairs known to be owned are kept in memory.</summary>
    public const int KeptOwnedSkins = 200_000;

    private readonly MemoryCache _ownedSkins = new(new MemoryCacheOptions { SizeLimit = KeptOwnedSkins });

    /// <summary>What a report's body may hold beyond the other pages' limit: its replay.</summary>
    public int ReplayFieldLength => verifier.MaxFieldLength;

    /// <summary>The skin id the game reports when nothing is equipped (the leaderboard then shows the default look).</summary>
    public const int NoSkin = -1;

    /// <summary>
    /// Stores a report. With a replay (and the game's content to play it on) the result waits, unranked, until the
    /// replay has been played again; a replay that fails the cheap checks refuses the whole report.
    /// </summary>
    public async Task InsertAsync(MatchReport report, string? replayText, CancellationToken ct)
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
        // Without the game's content the server cannot play a replay: the report keeps the rules of one without.
        var replay = replayText is not null && verifier.CanVerify ? verifier.Receive(replayText, report) : null;
        await RequireSkinsAsync(report, ct);
        // The experience goes first: the update locks the account's row as a lock statement would, and
        // whatever refuses the report later rolls it back with the rest.
        var matchId = await database.WriteForAccountAsync(report.AccountId, AccountStore.AddExperience(report.AccountId, report.Experience), async (connection, transaction) =>
        {
            var now = clock.UnixSeconds;
            var session = await MatchStore.ReportSessionAsync(connection, transaction, report.AccountId, report.LevelId,
                now - (long)economy.MatchSessionLifetime.TotalSeconds);
            if (session is null && !(level.IsTutorial && !await MatchStore.HasReportAsync(connection, transaction, report.AccountId, report.LevelId)))
            {
                throw PageRefusal.Rule("no started match of level " + report.LevelId);
            }
            if (replay is { Consumables.Count: > 0 })
            {
                await RequireConsumablesAsync(connection, transaction, report.AccountId, session, replay.Consumables);
            }
            var ranked = replay is null && verificationSettings.RankUnverified && IsRanked(level, report.RemainingLives);
            var state = replay is null ? VerificationState.Unverified : VerificationState.Pending;
            var stored = await MatchStore.InsertAsync(connection, transaction, scored, now, ranked, (int)state);
            if (replay is not null && !await VerificationStore.TryKeepReplayAsync(connection, transaction, stored, report.AccountId, replay, session))
            {
                throw PageRefusal.Rule("replay refused: this match was reported before");
            }
            return stored;
        }, ct);
        if (replay is not null)
        {
            verification.Enqueue(matchId);
        }
    }

    /// <summary>
    /// Refuses a report naming a skin the account does not own. A skin, once owned, is never taken
    /// away, so this read needs no place in the write: what it finds owned is still owned when the
    /// write runs, and the single SQLite writer is spared a statement per report. For the same reason
    /// a skin found owned is remembered, and a player's next reports in it read nothing (every server
    /// process sharing the database may remember it alike); one not owned is read again every time.
    /// </summary>
    private async Task RequireSkinsAsync(MatchReport report, CancellationToken ct)
    {
        await RequireSkinAsync(report.AccountId, report.BallSkin, ct);
        if (report.BarSkin != report.BallSkin)
        {
            await RequireSkinAsync(report.AccountId, report.BarSkin, ct);
        }
    }

    private async Task RequireSkinAsync(string accountId, int skin, CancellationToken ct)
    {
        if (skin == NoSkin || _ownedSkins.TryGetValue((accountId, skin), out _))
        {
            return;
        }
        if (await database.ReadAsync(c => HoldingStore.AmountAsync(c, null, accountId, ItemKind.Skin, skin), ct) <= 0)
        {
            throw PageRefusal.Rule("skin " + skin + " is not owned");
        }
        _ownedSkins.Set((accountId, skin), true, new MemoryCacheEntryOptions { Size = 1 });
    }

    public void Dispose() => _ownedSkins.Dispose();

    /// <summary>
    /// Refuses a replay that takes in more of a consumable than the account owned when its match started. A match
    /// started before the server kept that (or the tutorial's report without a start) is held to what the account
    /// owns now: the game books used consumables back only after its report.
    /// </summary>
    private static async Task RequireConsumablesAsync(DbConnection connection, DbTransaction transaction, string accountId, long? session,
        IReadOnlyList<int> takenIn)
    {
        var kept = session is { } id ? await MatchStore.SessionConsumablesAsync(connection, transaction, id) : null;
        var owned = kept is not null
            ? OwnedConsumables.Parse(kept)
            : (await HoldingStore.ListAsync(connection, accountId, ItemKind.Bonus, transaction)).ToDictionary(h => h.ItemId, h => h.Amount);
        if (OwnedConsumables.Shortfall(takenIn, owned) is { } shortfall)
        {
            throw PageRefusal.Rule("replay refused: " + shortfall);
        }
    }

    /// <summary>A story match ranks when it was won; an endless match always ends with the last life, and ranks by its score.</summary>
    public static bool IsRanked(LevelDefinition level, int remainingLives) => remainingLives > 0 || level.IsEndless;
}
