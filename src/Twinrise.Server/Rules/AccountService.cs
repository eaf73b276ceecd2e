/*
 * Answers the requests of the account load, each as one database delegate whose result is the text
 * built by a ResponseBuilder. GetAccountAsync is the one that writes: it reads the account row,
 * derives streak and indicator from it, stores the login and, at the start of a daily cycle,
 * resets the daily events. The other requests go through ReadAsync; currencies, skins and
 * consumables share HoldingsAsync and differ in item kind and row shape. The class keeps no state
 * of its own between calls.
 */
using Twinrise.Shared.Protocol;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Rules;

/// <summary>The account load: identity and new-day indicator, currencies, skins, consumables and completed levels.</summary>
public sealed class AccountService(Database database, EventBook book, GameClock clock)
{
    /// <summary>
    /// "GetAccount.php": stores the player name, advances the login streak and answers the account
    /// row. The first login of a daily cycle starts the daily rewards over.
    /// </summary>
    public Task<string> GetAccountAsync(string accountId, string username, CancellationToken ct) =>
        database.WriteForAccountAsync(accountId, async (connection, transaction) =>
        {
            var account = await AccountStore.GetAsync(connection, accountId, transaction);
            var today = clock.ReferenceDay;
            var (streak, indicator) = LoginStreak.Next(account.LastLoginDay, account.LoginStreak, today);
            // The later of the two days is stored, so the last login day never moves back: with
            // 100 stored and a clock at 99, it stays 100.
            await AccountStore.UpdateLoginAsync(connection, transaction, accountId, username, streak, Math.Max(today, account.LastLoginDay));
            // Both tests are needed: cycle day 1 alone would restart the dailies on a login whose
            // indicator is 0 and lose the progress made since the first one.
            if (indicator > 0 && LoginStreak.CycleDay(streak, book.Dailies.Count) == 1)
            {
                foreach (var daily in book.Dailies)
                {
                    await EventStore.ResetAsync(connection, transaction, accountId, daily.EventId, clock.UnixSeconds);
                }
            }
            return new ResponseBuilder()
                .Row(accountId, username, WireFormat.Int(Math.Max(0, account.Experience)), WireFormat.Int(indicator))
                .ToString();
        }, ct);

    public Task<string> CurrenciesAsync(string accountId, CancellationToken ct) => HoldingsAsync(accountId, ItemKind.Currency, withAmount: true, ct);

    public Task<string> SkinsAsync(string accountId, CancellationToken ct) => HoldingsAsync(accountId, ItemKind.Skin, withAmount: false, ct);

    public Task<string> ConsumablesAsync(string accountId, CancellationToken ct) => HoldingsAsync(accountId, ItemKind.Bonus, withAmount: true, ct);

    /// <summary>One row per completed level: level id, best score, number of reported matches.</summary>
    public Task<string> CompletedLevelsAsync(string accountId, CancellationToken ct) =>
        database.ReadAsync(async connection =>
        {
            var response = new ResponseBuilder();
            foreach (var level in await LeaderboardStore.CompletedAsync(connection, accountId))
            {
                response.Row(WireFormat.Int(level.LevelId), WireFormat.Int(level.Score), WireFormat.Int(level.Completions));
            }
            return response.ToString();
        }, ct);

    /// <summary>
    /// Sends id and amount per row, or the id alone when withAmount is false; an account without
    /// holdings of the kind gets an answer with no rows.
    /// </summary>
    private Task<string> HoldingsAsync(string accountId, ItemKind kind, bool withAmount, CancellationToken ct) =>
        database.ReadAsync(async connection =>
        {
            var response = new ResponseBuilder();
            foreach (var holding in await HoldingStore.ListAsync(connection, accountId, kind))
            {
                if (withAmount)
                {
                    response.Row(WireFormat.Int(holding.ItemId), WireFormat.Int(holding.Amount));
                }
                else
                {
                    response.Row(WireFormat.Int(holding.ItemId));
                }
            }
            return response.ToString();
        }, ct);
}
