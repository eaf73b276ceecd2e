using Twinrise.Shared.Protocol;
using Twinrise.Game.Economy;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    /// <summary>
    /// Fetches the account's energy record ("MatchRequest.php" with level -1) and stores it. For each row
    /// <paramref name="onCompletion"/> gets the count; a network failure calls <paramref name="onRequestError"/>.
    /// Other outcomes have no effect; <paramref name="onEnd"/> runs last, whatever the outcome.
    /// </summary>
    public void SyncEnergy(Action<int>? onCompletion = null, Action? onRequestError = null, Action? onEnd = null)
    {
        var fields = AccountField();
        fields[FormFields.LevelId] = WireFormat.Int(FormFields.EnergyQueryLevel);
        StartRoutine(CoPostRequestManipulationData(BackendPages.MatchRequest, fields, RowSplitter,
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
    public void AddEnergy(int energy)
    {
        if (!IsOnline())
        {
            return;
        }
        var fields = AccountField();
        fields[FormFields.Quantity] = WireFormat.Int(energy);
        StartRoutine(CoPostRequest(BackendPages.AddEnergy, fields, status =>
        {
            if (status == CompletionStatus.Done)
            {
                SyncEnergy();
            }
            else if (status == CompletionStatus.RequestError)
            {
                ShowNoNetworkPopup();
            }
        }));
    }

    /// <summary>Stores an energy row of the server and returns its count.</summary>
    private int SaveEnergyRow(string row)
    {
        var energy = EnergyManager.Of(World) ?? throw new InvalidOperationException("no EnergyManager stores the energy record");
        energy.SaveEnergy(row);
        return int.Parse(row.AsSpan(0, row.IndexOf(ResponseFraming.FieldSeparator)), System.Globalization.CultureInfo.InvariantCulture);
    }
}
