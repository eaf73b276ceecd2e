using Microsoft.Extensions.Time.Testing;
using Twinrise.Engine.Timing;
using Twinrise.Game.Data;
using Twinrise.Game.Tests.Data;
using Twinrise.Shared.Catalog;

namespace Twinrise.Game.Tests.Backend.Support;

/// <summary>
/// A test's game against the real server: the server on loopback with the game's catalog and the game's
/// app-wide objects, sharing one hand-moved clock.
/// </summary>
public sealed class OnlineGame : IAsyncDisposable
{
    public const int StartingCoins = 1000;
    public const int StartingPremium = 100;

    private OnlineGame(LoopbackServer server, BackendWorld game, GameCatalog catalog)
    {
        Server = server;
        Game = game;
        Catalog = catalog;
    }

    public LoopbackServer Server { get; }
    public BackendWorld Game { get; }
    public GameCatalog Catalog { get; }

    public CurrencyData CoinsCurrency => Catalog.Currencies.First(c => c.CurrencyName == "Coins");

    /// <summary>The consumable the purchase tests buy: sold for coins, in its first row.</summary>
    public BonusData Magnet => Catalog.Bonuses.First(b => b.BonusName == "BonusCoinMagnet");

    /// <summary>Buys one of the item's row as the shop does and steps until the purchase reports back.</summary>
    public Game.Backend.CompletionStatus Buy(DatabaseLinkedItemData item, int row = 0, string what = "the purchase")
    {
        Game.Backend.CompletionStatus? status = null;
        Game.DB.AddItemOnInventory(item, row, 1, s => status = s);
        Game.RunUntil(() => status is not null, what);
        return status!.Value;
    }

    /// <summary>The next account load shows <paramref name="count"/> magnets bought, each paid once, whatever the client heard.</summary>
    public void AssertMagnetsPaidOnce(int count)
    {
        LoadAccount(again: true);
        Assert.Equal(StartingCoins - count * Magnet.Item(0).Cost, Game.DB.GetCurrencyValue(CoinsCurrency.DatabaseId));
        Assert.Equal(count, Game.DB.currentBonuses[Magnet.DatabaseId]);
    }
    public CurrencyData Premium => Catalog.Currencies.First(c => c.CurrencyName == "Gems");
    public WorldData World1 => Catalog.Worlds[0];
    public LevelData Level1 => World1.Levels[0];

    /// <param name="rankUnverified">Whether the server ranks reports without a replay, as the hand-made reports of these tests are.</param>
    public static async Task<OnlineGame> StartAsync(CatalogFixture fixture, bool rankUnverified = false)
    {
        var catalog = fixture.Catalog;
        var clock = new FakeTimeProvider(BackendWorld.Start);
        var coins = catalog.Currencies.First(c => c.CurrencyName == "Coins").DatabaseId;
        var premium = catalog.Currencies.First(c => c.CurrencyName == "Gems").DatabaseId;
        var server = await LoopbackServer.StartAsync(catalog, clock,
            [new StartingHolding(ItemKind.Currency, coins, StartingCoins), new StartingHolding(ItemKind.Currency, premium, StartingPremium)], rankUnverified);
        var game = new BackendWorld(server.BaseUrl, catalog, watchStartUp: true, clock: clock);
        return new OnlineGame(server, game, catalog);
    }

    /// <summary>
    /// Runs an account load until the running events are in: the one the connection manager starts at
    /// creation, or a new one (as on a return to the main menu).
    /// </summary>
    public void LoadAccount(bool again = false)
    {
        var checks = 0;
        Game.DB.RegisterOnRunningEventsCheck(_ => checks++);
        if (again)
        {
            Game.Connection.Connect();
        }
        Game.RunUntil(() => checks > 0, "the account load");
        Game.RunUntil(() => Game.DB.eventsUpdateQueue.Count == 0 && Game.World.RunningRoutineCount == 0, "the account load's requests");
    }

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}
