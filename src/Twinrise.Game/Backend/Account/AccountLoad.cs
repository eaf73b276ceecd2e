using System.Collections;
using System.Globalization;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Backend.Requests;

namespace Twinrise.Game.Backend.Account;

/// <summary>
/// The account load: identity and experience, currencies, skins, consumables and completed levels, one request
/// after another, then the energy and the running events. Each part of the cache is replaced only when its
/// request succeeded; every notification is raised either way, so the screens always redraw from what the cache holds.
/// </summary>
internal sealed class AccountLoad(DBManager owner)
{
    /// <summary>The account-request fields of the last account load, reused by its follow-up requests.</summary>
    public OrderedDictionary<string, string> Fields { get; private set; } = [];

    public IEnumerator Run(string id, string username)
    {
        Fields = new OrderedDictionary<string, string>
        {
            [FormFields.AccountId] = WireFormat.Quote(id),
            [FormFields.Username] = WireFormat.Quote(username),
            [FormFields.DailyIds] = string.Join(ResponseFraming.RowSeparator, owner.dailyEvents.Select(e => WireFormat.Int(e.DatabaseId))),
        };
        var cache = owner.Cache;
        var accountStatus = CompletionStatus.RequestError;
        yield return Post(BackendPages.GetAccount, ReadAccountRow, status => accountStatus = status);
        // The connection's state follows the account request: unreachable or refused, the menu works from the
        // save file and the connection tries again later, waiting longer after each failure.
        var connection = ConnectionManager.Of(owner.World);
        connection?.ReportAccountLoad(accountStatus == CompletionStatus.Done);
        if (accountStatus == CompletionStatus.RequestError)
        {
            if (connection is null or { ConsecutiveFailures: 1 }) ConnectionManager.Of(owner.World)?.ShowRetryConnectionErrorPopup();
            cache.AnnounceAll();
            yield break;
        }
        // The server answers again: event updates that failed earlier go out first.
        owner.EventQueue.Resume();

        cache.AnnounceExperience();
        var currencies = new Dictionary<int, int>();
        var done = false;
        yield return Post(BackendPages.GetCurrentCurrencies, row => AddUnique(currencies, row), status => done = status == CompletionStatus.Done);
        cache.ReplaceCurrencies(done ? currencies : null);

        var skins = new List<int>();
        done = false;
        yield return Post(BackendPages.GetAccountSkins, row => skins.Add(RowFields.Int(row)), status => done = status == CompletionStatus.Done);
        cache.ReplaceSkins(done ? skins : null);

        var bonuses = new Dictionary<int, int>();
        done = false;
        yield return Post(BackendPages.GetConsumables, row => AddUnique(bonuses, row), status => done = status == CompletionStatus.Done);
        cache.ReplaceBonuses(done ? bonuses : null);

        var levels = new List<int[]>();
        done = false;
        yield return Post(BackendPages.GetCompletedLevels, row => levels.Add(Array.ConvertAll(ResponseFraming.Fields(row), RowFields.Int)),
            status => done = status == CompletionStatus.Done);
        cache.ReplaceLevels(done ? levels : null);

        owner.SyncEnergy();
        yield return owner.CoRefreshEvents(Fields);
    }

    /// <summary>A request of the load; a row it cannot read ends it without calling <paramref name="onEnd"/>.</summary>
    private IEnumerator Post(string page, Action<string> readRow, Action<CompletionStatus> onEnd) =>
        owner.Runner.Post(page, Fields, DBManager.RowSplitter, readRow, (status, _) => onEnd(status));

    /// <summary>The account row: id, name, experience and the new-day indicator.</summary>
    private void ReadAccountRow(string row)
    {
        var fields = ResponseFraming.Fields(row);
        if (fields.Length < 4)
        {
            throw new FormatException("the account row has fewer than four fields");
        }
        var newExperience = uint.Parse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture);
        var newDay = RowFields.Int(fields[3]);
        owner.Cache.SetIdentity(fields[0], fields[1], newExperience);
        if (newDay > 0)
        {
            // Indicator 1 restarts the login streak (the counters are set), a larger one continues it.
            owner.QueueFamilyUpdate(owner.dailyEvents, nameof(owner.dailyEvents), 1, additive: newDay != 1);
        }
    }

    /// <summary>Adds an id|amount row; an id the server sends twice ends that request.</summary>
    private static void AddUnique(Dictionary<int, int> map, string row)
    {
        var fields = ResponseFraming.Fields(row);
        if (fields.Length < 2)
        {
            throw new FormatException("the row has fewer than two fields");
        }
        if (!map.TryAdd(RowFields.Int(fields[0]), RowFields.Int(fields[1])))
        {
            throw new FormatException($"id {fields[0]} occurs twice");
        }
    }
}
