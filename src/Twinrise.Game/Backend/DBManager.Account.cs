using System.Collections;
using System.Globalization;
using Twinrise.Shared.Protocol;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    /// <summary>Starts the account load.</summary>
    public void LoadDatabaseData(string id, string username) => StartRoutine(CoLoadDatabaseData(id, username));

    /// <summary>
    /// The account load: identity and experience, currencies, skins, consumables and completed levels,
    /// one request after another, then the energy and the running events. Each part of the cache is
    /// replaced only when its request succeeded; every notification is raised either way, so the screens
    /// always redraw from what the cache holds.
    /// </summary>
    public IEnumerator CoLoadDatabaseData(string id, string username)
    {
        accountIdVar = new OrderedDictionary<string, string>
        {
            [FormFields.AccountId] = WireFormat.Quote(id),
            [FormFields.Username] = WireFormat.Quote(username),
            [FormFields.DailyIds] = string.Join(ResponseFraming.RowSeparator, dailyEvents.Select(e => WireFormat.Int(e.DatabaseId))),
        };
        var accountStatus = CompletionStatus.RequestError;
        yield return CoPostRequestManipulationData(BackendPages.GetAccount, accountIdVar, RowSplitter, ReadAccountRow,
            status => accountStatus = status);
        // The connection's state follows the account request: unreachable or refused, the menu works from the
        // save file and the connection tries again later, waiting longer after each failure.
        var connection = ConnectionManager.Of(World);
        connection?.ReportAccountLoad(accountStatus == CompletionStatus.Done);
        if (accountStatus == CompletionStatus.RequestError)
        {
            if (connection is null or { ConsecutiveFailures: 1 }) ConnectionManager.Of(World)?.ShowRetryConnectionErrorPopup();
            LocalUpdate();
            yield break;
        }
        // The server answers again: event updates that failed earlier go out first.
        ResumeEventUpdates();

        RaiseExperienceUpdated();
        var currencies = new Dictionary<int, int>();
        yield return CoPostRequestManipulationData(BackendPages.GetCurrentCurrencies, accountIdVar, RowSplitter,
            row => AddUnique(currencies, row), status => { if (status == CompletionStatus.Done) currentCurrencies = currencies; });

        RaiseCurrenciesUpdated();
        var skins = new List<int>();
        yield return CoPostRequestManipulationData(BackendPages.GetAccountSkins, accountIdVar, RowSplitter,
            row => skins.Add(ParseInt(row)), status => { if (status == CompletionStatus.Done) skinObtainedIds = skins; });

        RaiseSkinsUpdated();
        var bonuses = new Dictionary<int, int>();
        yield return CoPostRequestManipulationData(BackendPages.GetConsumables, accountIdVar, RowSplitter,
            row => AddUnique(bonuses, row), status => { if (status == CompletionStatus.Done) currentBonuses = bonuses; });

        RaiseBonusesUpdated();
        var levels = new List<int[]>();
        yield return CoPostRequestManipulationData(BackendPages.GetCompletedLevels, accountIdVar, RowSplitter,
            row => levels.Add(Array.ConvertAll(ResponseFraming.Fields(row), ParseInt)),
            status => { if (status == CompletionStatus.Done) accountLevelsHighscores = levels; });

        RaiseHighscoresUpdated();
        SyncEnergy();
        yield return CoRefreshEvents(accountIdVar);
    }

    /// <summary>The account row: id, name, experience and the new-day indicator.</summary>
    private void ReadAccountRow(string row)
    {
        var fields = ResponseFraming.Fields(row);
        if (fields.Length < 4)
        {
            throw new FormatException("the account row has fewer than four fields");
        }
        var newExperience = uint.Parse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture);
        var newDay = ParseInt(fields[3]);
        accountId = fields[0];
        this.username = fields[1];
        experience = newExperience;
        if (newDay > 0)
        {
            // Indicator 1 restarts the login streak (the counters are set), a larger one continues it.
            QueueFamilyUpdate(dailyEvents, nameof(dailyEvents), 1, additive: newDay != 1);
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
        if (!map.TryAdd(ParseInt(fields[0]), ParseInt(fields[1])))
        {
            throw new FormatException($"id {fields[0]} occurs twice");
        }
    }

    private static int ParseInt(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
