using Twinrise.Engine.Platform;
using Twinrise.Game.App;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend.Account;

/// <summary>
/// What the local effects of a booking act on: the account cache, the server requests and the event queue (all
/// through the backend client), plus the analytics, the save file, the running match and the world panels where
/// they exist.
/// </summary>
internal static class BookingContext
{
    public static ShopContext Create(DBManager owner)
    {
        var services = owner.World.Services;
        return new ShopContext(owner, owner, owner,
            services.TryGet<IGameAnalytics>() ?? (services.TryGet<IAnalytics>() is { } analytics ? new AnalyticsBridge(analytics) : UnreportedAnalytics.Instance),
            services.TryGet<IWorldUnlocks>() ?? (IWorldUnlocks?)services.TryGet<SaveSystem>() ?? UnsavedWorldUnlocks.Instance)
        {
            Match = ModalityManager.Of(owner.World) as IMatchRevival ?? services.TryGet<IMatchRevival>(),
            WorldPanels = services.TryGet<IWorldLockDisplay>(),
        };
    }

    /// <summary>Used while no analytics service is registered (tools, tests): events are only logged.</summary>
    private sealed class UnreportedAnalytics : IGameAnalytics
    {
        public static readonly UnreportedAnalytics Instance = new();

        public void ResourceSource(string currency, float amount, string itemType, string itemId) =>
            Engine.Diagnostics.DebugLog.Log($"(analytics off) resource source {currency} {amount} {itemType} {itemId}");

        public void Error(AnalyticsSeverity severity, string message) =>
            Engine.Diagnostics.DebugLog.Log($"(analytics off) {severity}: {message}");
    }

    /// <summary>Used while no save file is registered: a bought world cannot be recorded, which is reported.</summary>
    private sealed class UnsavedWorldUnlocks : IWorldUnlocks
    {
        public static readonly UnsavedWorldUnlocks Instance = new();

        public void UnlockWorld(int worldId) => DebugMessage.DevError($"world {worldId} was bought but no save file records it.");
    }
}
