/*
 * Stands in for all the services that an acquisition can touch and turns each call into one line
 * of text. Because a single object plays every role, the list also keeps the order of calls across
 * different services. Tests run an item's effect with the context made here and compare the list
 * with the expected lines.
 */
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

/// <summary>Records every call the local effects of an acquisition make.</summary>
internal sealed class RecordingShop : IAccountCache, IAccountRequests, IEventUpdates, IGameAnalytics, IWorldUnlocks, IMatchRevival, IWorldLockDisplay
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// The five services passed to the constructor are present in each context. The match and the
    /// world panels can be left out as null, to imitate buying with no match running or away from
    /// the world selection.
    /// </summary>
    public ShopContext Context(bool withMatch = true, bool withPanels = true) => new(this, this, this, this, this)
    {
        Match = withMatch ? this : null,
        WorldPanels = withPanels ? this : null,
    };

    /// <summary>
    /// The three format parts are for positive, negative and zero, so 4 becomes +4, -10 stays -10
    /// and 0 becomes +0. The sign tells a gain from a cost in the expected lines.
    /// </summary>
    public void AddCurrencyValue(int id, int amount) => Calls.Add($"currency {id} {amount:+0;-0;+0}");
    public void AddConsumable(int id, int amount) => Calls.Add($"consumable {id} {amount:+0;-0;+0}");
    public void AddObtainedSkins(int[] ids) => Calls.Add($"skins {string.Join(",", ids)}");
    /// <summary>
    /// Only notes the request; no chest contents are handed out, so they don't show up in the list.
    /// </summary>
    public void OpenChest(ChestData chest, int quantity) => Calls.Add($"open chest {chest.DatabaseId} x{quantity}");
    public void AddEnergy(int energy) => Calls.Add($"energy {energy}");
    public void QueueEventUpdate(EventData eventData, float value, bool additive) =>
        Calls.Add($"event {eventData.DatabaseId} {value} {(additive ? "additive" : "absolute")}");
    public void ResourceSource(string currency, float amount, string itemType, string itemId) =>
        Calls.Add($"source {currency} {amount} {itemType} {itemId}");
    public void Error(AnalyticsSeverity severity, string message) => Calls.Add($"error {severity} {message}");
    public void UnlockWorld(int worldId) => Calls.Add($"unlock world {worldId}");
    public void ResetAndContinue() => Calls.Add("revive");
    public void RemoveLock(WorldData world) => Calls.Add($"remove lock {world.DatabaseId}");
}
