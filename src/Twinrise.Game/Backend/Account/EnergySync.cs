using Twinrise.Shared.Protocol;
using Twinrise.Game.Economy;

namespace Twinrise.Game.Backend.Account;

/// <summary>The account's energy on the server: reading the record into the local meter and asking for more.</summary>
internal sealed class EnergySync(DBManager owner)
{
    /// <summary>
    /// Fetches the energy record ("MatchRequest.php" with level -1) and stores it. For each row
    /// <paramref name="onCompletion"/> gets the count; a network failure calls <paramref name="onRequestError"/>.
    /// Other outcomes have no effect; <paramref name="onEnd"/> runs last, whatever the outcome.
    /// </summary>
    public void Sync(Action<int>? onCompletion, Action? onRequestError, Action? onEnd)
    {
        var fields = owner.Environment.AccountField();
        fields[FormFields.LevelId] = WireFormat.Int(FormFields.EnergyQueryLevel);
        owner.StartRoutine(owner.CoPostRequestManipulationData(BackendPages.MatchRequest, fields, DBManager.RowSplitter,
            row =>
            {
                var count = SaveEnergyRow(row);
                onCompletion?.Invoke(count);
            },
            status =>
            {
                if (status == CompletionStatus.RequestError)
                {
                    onRequestError?.Invoke();
                }
                onEnd?.Invoke();
            }));
    }

    /// <summary>Asks the server to add energy; the new record is fetched once it accepted.</summary>
    public void Add(int energy)
    {
        if (!owner.Environment.IsOnline())
        {
            return;
        }
        var fields = owner.Environment.AccountField();
        fields[FormFields.Quantity] = WireFormat.Int(energy);
        owner.StartRoutine(owner.CoPostRequest(BackendPages.AddEnergy, fields, status =>
        {
            if (status == CompletionStatus.Done)
            {
                Sync(null, null, null);
            }
            else if (status == CompletionStatus.RequestError)
            {
                owner.Environment.ShowNoNetworkPopup();
            }
        }));
    }

    /// <summary>Stores an energy row of the server and returns its count.</summary>
    public int SaveEnergyRow(string row)
    {
        var energy = EnergyManager.Of(owner.World) ?? throw new InvalidOperationException("no EnergyManager stores the energy record");
        energy.SaveEnergy(row);
        return int.Parse(row.AsSpan(0, row.IndexOf(ResponseFraming.FieldSeparator)), System.Globalization.CultureInfo.InvariantCulture);
    }
}
