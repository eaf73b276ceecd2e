using Twinrise.Shared.Energy;
using Twinrise.Shared.Protocol;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Hosting;
using Twinrise.Server.Http;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Rules;

/// <summary>
/// The energy meter: read and spent by "MatchRequest.php", granted by "AddEnergy.php". The record
/// follows the same regeneration rules as the game's meter.
/// </summary>
public sealed class EnergyService(Database database, IServerCatalog catalog, GameClock clock, EconomyRules economy)
{
    public const string AdEnergyCounter = "adenergy";

    /// <summary>The energy record row as the game stores it: count and date-time.</summary>
    public static string RecordRow(EnergyRecord record) =>
        new ResponseBuilder().Row(WireFormat.Int(record.Count), WireFormat.DateTime(record.Stamp)).ToString();

    public async Task<string> QueryAsync(string accountId, CancellationToken ct)
    {
        var account = await database.ReadAsync(c => AccountStore.GetAsync(c, accountId), ct);
        return RecordRow(EnergyRules.Normalize(account.EnergyRecord, clock.ReferenceNow, catalog.Energy));
    }

    /// <summary>
    /// Starts a match of a level: spends its energy cost and opens the match for its report and coin reward, keeping the
    /// consumables the account owns now (what the match may take in).
    /// </summary>
    public Task<string> StartMatchAsync(string accountId, int levelId, CancellationToken ct)
    {
        var level = catalog.FindLevel(levelId) ?? throw PageRefusal.Rule("unknown level " + levelId);
        return database.WriteForAccountAsync(accountId, async (connection, transaction) =>
        {
            var account = await AccountStore.GetAsync(connection, accountId, transaction);
            if (!EnergyRules.TrySpend(account.EnergyRecord, Math.Max(0, level.EnergyCost), clock.ReferenceNow, catalog.Energy, out var spent))
            {
                throw PageRefusal.Rule("not enough energy");
            }
            await AccountStore.UpdateEnergyAsync(connection, transaction, accountId, spent);
            var now = clock.UnixSeconds;
            await MatchStore.PruneSessionsAsync(connection, transaction, accountId, now - (long)economy.MatchSessionLifetime.TotalSeconds);
            // The tutorial is free and played once: only its first start opens a match to report and pay.
            if (!level.IsTutorial ||
                !(await MatchStore.HasSessionAsync(connection, transaction, accountId, levelId) ||
                  await MatchStore.HasReportAsync(connection, transaction, accountId, levelId)))
            {
                var owned = await HoldingStore.ListAsync(connection, accountId, ItemKind.Bonus, transaction);
                await MatchStore.OpenSessionAsync(connection, transaction, accountId, levelId, now, OwnedConsumables.Format(owned));
                var (coins, distance) = EventBounds.PerMatch(level, economy);
                await AccountStore.CountStartedMatchAsync(connection, transaction, accountId, coins, distance);
            }
            return RecordRow(spent);
        }, ct);
    }

    /// <summary>
    /// Adds energy the account has paid or been rewarded for: energy items booked before, or one
    /// unit per rewarded advertisement up to the daily limit.
    /// </summary>
    public Task AddAsync(string accountId, int quantity, CancellationToken ct)
    {
        if (quantity < 1 || quantity > economy.MaxBookingQuantity)
        {
            throw PageRefusal.BadInput("quantity out of range");
        }
        return database.WriteForAccountAsync(accountId, async (connection, transaction) =>
        {
            var covered =
                await HoldingStore.TryTakeAsync(connection, transaction, accountId, ItemKind.Energy, 0, quantity) ||
                (quantity == 1 && await CounterStore.TryIncrementAsync(connection, transaction, accountId, AdEnergyCounter, clock.ReferenceDay, economy.AdEnergyPerDay));
            if (!covered)
            {
                throw PageRefusal.Rule("no energy to collect");
            }
            var account = await AccountStore.GetAsync(connection, accountId, transaction);
            await AccountStore.UpdateEnergyAsync(connection, transaction, accountId,
                EnergyRules.Add(account.EnergyRecord, quantity, clock.ReferenceNow, catalog.Energy));
            return 0;
        }, ct);
    }
}
