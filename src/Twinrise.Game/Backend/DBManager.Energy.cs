namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    /// <summary>
    /// Fetches the account's energy record and stores it. For each row <paramref name="onCompletion"/> gets the
    /// count; a network failure calls <paramref name="onRequestError"/>; <paramref name="onEnd"/> runs last, whatever the outcome.
    /// </summary>
    public void SyncEnergy(Action<int>? onCompletion = null, Action? onRequestError = null, Action? onEnd = null) =>
        _energy.Sync(onCompletion, onRequestError, onEnd);

    /// <summary>Asks the server to add energy; the new record is fetched once it accepted.</summary>
    public void AddEnergy(int energy) => _energy.Add(energy);
}
