/*
 * Declares the table of game pages, pairing each page with its accepted fields and a delegate that
 * reads them. That delegate runs first and parses the form, throwing a PageRefusal for bad input;
 * it returns an action that later receives the account and calls the service. Field errors found
 * while reading therefore stop a request before its service method starts. Every page accepts the
 * account id field, but none reads it here, because the action gets the account as an argument.
 * StatusOnly and WithAccountRequest wrap the two recurring shapes of page.
 */
using Twinrise.Shared.Protocol;
using Twinrise.Server.Http;
using Twinrise.Server.Identity;
using Twinrise.Server.Rules;
using Twinrise.Server.Storage;
using F = Twinrise.Shared.Protocol.FormFields;

namespace Twinrise.Server.Pages;

/// <summary>Every page of the backend: its fields, how they are read, and the rule it runs.</summary>
public sealed class GamePages(
    AccountService accounts,
    InventoryRules inventory,
    ChestRules chests,
    EnergyService energy,
    MatchService matches,
    LeaderboardService leaderboards,
    EventService events)
{
    /// <summary>
    /// Two values at this cap add up to 2,000,000,000, which still fits an int.
    /// </summary>
    private const int MaxCount = 1_000_000_000;
    private static readonly string[] AccountRequest = [F.AccountId, F.Username, F.DailyIds];

    /// <summary>
    /// Each read of this property builds a new list with new definitions and delegates, so a caller
    /// that needs it repeatedly should keep the result.
    /// </summary>
    public IReadOnlyList<PageDefinition> All =>
    [
        new(BackendPages.GetAccount, AccountRequest, form =>
        {
            // Read outside the returned lambda, so a malformed field is refused before the action
            // exists.
            var username = ReadAccountRequest(form);
            return (account, ct) => accounts.GetAccountAsync(account, username, ct);
        }),
        new(BackendPages.GetCurrentCurrencies, AccountRequest, form => WithAccountRequest(form, accounts.CurrenciesAsync)),
        new(BackendPages.GetAccountSkins, AccountRequest, form => WithAccountRequest(form, accounts.SkinsAsync)),
        new(BackendPages.GetConsumables, AccountRequest, form => WithAccountRequest(form, accounts.ConsumablesAsync)),
        new(BackendPages.GetCompletedLevels, AccountRequest, form => WithAccountRequest(form, accounts.CompletedLevelsAsync)),
        new(BackendPages.InsertInventory, [F.AccountId, F.ItemId, F.Quantity, F.BookingKey], form =>
        {
            // Only the integer format is checked here; zero and negative values reach BookAsync.
            var (item, quantity) = (form.Int(F.ItemId), form.Int(F.Quantity));
            // The key is optional: an absent field gives null, while a present but empty one still
            // goes through Parse.
            var key = form.Has(F.BookingKey) ? BookingKeyStore.Parse(form.Text(F.BookingKey)) : null;
            return StatusOnly((account, ct) => inventory.BookAsync(account, item, quantity, key, ct));
        }),
        new(BackendPages.ChestShopped, [F.AccountId, F.ChestId], form =>
        {
            var chest = form.Int(F.ChestId);
            return (account, ct) => chests.OpenAsync(account, chest, ct);
        }),
        new(BackendPages.AddEnergy, [F.AccountId, F.Quantity], form =>
        {
            var quantity = form.Int(F.Quantity);
            return StatusOnly((account, ct) => energy.AddAsync(account, quantity, ct));
        }),
        new(BackendPages.MatchRequest, [F.AccountId, F.LevelId], form =>
        {
            var level = form.Int(F.LevelId);
            // One reserved level id turns this page into an energy query, so that branch must come
            // before StartMatchAsync, which would otherwise receive the id as a level.
            return level == F.EnergyQueryLevel
                ? energy.QueryAsync
                : (account, ct) => energy.StartMatchAsync(account, level, ct);
        }),
        new(BackendPages.InsertMatch,
            [F.AccountId, F.CoinsCollected, F.DistanceReached, F.LevelId, F.TimeElapsed, F.BouncesCount, F.RemainingLives, F.BallSkinId, F.BarSkinId, F.Experience, F.Replay],
            form =>
            {
                // The report is built without its account; the action fills that in on a copy
                // through the with expression.
                var report = ReadMatch(form);
                // Null means no replay was sent, which stays distinct from an empty replay field.
                var replay = form.Has(F.Replay) ? form.Text(F.Replay) : null;
                return StatusOnly((account, ct) => matches.InsertAsync(report with { AccountId = account }, replay, ct));
            })
        {
            // Read from MatchService, so a change to the replay length there carries over without
            // a second constant.
            ExtraBodyBytes = matches.ReplayFieldLength,
        },
        PageDefinition.TakingItsLimit(BackendPages.GetLevelLeaderboard, [F.AccountId, F.LevelId], form =>
        {
            var level = form.Int(F.LevelId);
            // Unlike the other actions, this one takes the limit as an argument and has to hand it
            // on to GetAsync.
            return (account, limit, ct) => leaderboards.GetAsync(account, level, limit, ct);
        }),
        new(BackendPages.RankingRedeem, [F.AccountId, F.LevelId], form =>
        {
            var level = form.Int(F.LevelId);
            return (account, ct) => leaderboards.RedeemAsync(account, level, ct);
        }),
        new(BackendPages.EventsUpdate, [F.AccountId, F.AdditiveEvents, F.AbsoluteEvents], form =>
        {
            // The field that was sent selects the mode, and UpdateAsync receives it as a flag
            // beside the counters.
            var (additive, counters) = ReadEventUpdate(form);
            return StatusOnly((account, ct) => events.UpdateAsync(account, additive, counters, ct));
        }),
        new(BackendPages.EventsCheck, AccountRequest, form => WithAccountRequest(form, events.CheckAsync)),
        new(BackendPages.EventRedeem, [F.AccountId, F.EventId, F.IsAchievement], form =>
        {
            var (id, isAchievement) = (form.Int(F.EventId), form.Flag(F.IsAchievement));
            return (account, ct) => events.RedeemAsync(account, id, isAchievement, ct);
        }),
        new(BackendPages.RerollQuest, [F.AccountId, F.EventId], form =>
        {
            var id = form.Int(F.EventId);
            return StatusOnly((account, ct) => events.RerollAsync(account, id, ct));
        }),
    ];

    /// <summary>
    /// Adapts work that returns no body. The success status is produced only after the task
    /// completes, so an exception from the work skips it and reaches the caller.
    /// </summary>
    private static PageAction StatusOnly(Func<string, CancellationToken, Task> work) => async (account, ct) =>
    {
        await work(account, ct);
        return ResponseStatus.Ok;
    };

    /// <summary>
    /// Reads the shared fields only for their checks and drops the player name. Both username and
    /// dailyIds are thus required even on pages that use neither, and the page action is returned,
    /// not run.
    /// </summary>
    private static PageAction WithAccountRequest(StrictForm form, PageAction page)
    {
        ReadAccountRequest(form);
        return page;
    }

    /// <summary>Checks the account-request fields and returns the player name.</summary>
    private static string ReadAccountRequest(StrictForm form)
    {
        var username = AccountNames.ParseUsername(form.Text(F.Username));
        var dailyIds = form.Text(F.DailyIds);
        // Splitting an empty string yields one empty element, so the length test lets empty text
        // count as no ids. One malformed element refuses the whole list; the parsed numbers are
        // discarded.
        if (dailyIds.Length > 0 && dailyIds.Split(ResponseFraming.RowSeparator).Any(id => !WireFormat.TryParseInt(id, out _)))
        {
            throw PageRefusal.BadInput("malformed dailyIds");
        }
        return username;
    }

    /// <summary>
    /// AccountId and Score are not taken from the form: the account is set when the action runs,
    /// and the score starts at zero. Level and skin ids accept any integer, while the other values
    /// must lie within inclusive bounds; remaining lives may be negative, down to -1,000.
    /// </summary>
    private static MatchReport ReadMatch(StrictForm form) => new(
        AccountId: string.Empty,
        LevelId: form.Int(F.LevelId),
        Coins: form.Int(F.CoinsCollected, 0, MaxCount),
        Distance: form.Float(F.DistanceReached, 0, 1e9f),
        TimeElapsed: form.Float(F.TimeElapsed, 0, 1e8f),
        Bounces: form.Int(F.BouncesCount, 0, MaxCount),
        RemainingLives: form.Int(F.RemainingLives, -1_000, 1_000),
        BallSkin: form.Int(F.BallSkinId),
        BarSkin: form.Int(F.BarSkinId),
        Experience: form.Int(F.Experience, 0, MaxCount),
        Score: 0);

    private static (bool Additive, IReadOnlyList<EventCounter> Counters) ReadEventUpdate(StrictForm form)
    {
        var additive = form.Has(F.AdditiveEvents);
        // Equal means both fields are present or both are absent, and either is refused. With only
        // the additive field, true is compared with false, so reading goes on.
        if (additive == form.Has(F.AbsoluteEvents))
        {
            throw PageRefusal.BadInput("send either events or singleEvents");
        }
        var text = form.Text(additive ? F.AdditiveEvents : F.AbsoluteEvents);
        if (!EventUpdateText.TryParse(text, out var counters, out var error))
        {
            throw PageRefusal.BadInput(error);
        }
        // Runs while the form is being read, so counters that fail it never reach UpdateAsync.
        EventService.Validate(counters);
        return (additive, counters);
    }
}
