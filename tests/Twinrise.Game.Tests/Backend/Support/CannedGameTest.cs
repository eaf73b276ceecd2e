using Twinrise.Game.Data;
using Twinrise.Game.Tests.Data;

namespace Twinrise.Game.Tests.Backend.Support;

/// <summary>
/// Base of tests that run the game's backend client, built as the game builds it, against canned answers. Unless the
/// test watches the start-up account load itself, that load runs to its end first (every page answers "0": an empty
/// account) and its requests are forgotten.
/// </summary>
public abstract class CannedGameTest(CatalogFixture fixture, bool watchStartUp = false) : IAsyncLifetime
{
    protected CannedBackend Server { get; private set; } = null!;
    protected BackendWorld Game { get; private set; } = null!;
    protected GameCatalog Catalog => fixture.Catalog;

    /// <summary>Answers by page name; pages not listed answer "0".</summary>
    protected Dictionary<string, string> Answers { get; } = [];

    public async Task InitializeAsync()
    {
        Server = await CannedBackend.StartAsync();
        Server.Answer = page => (200, Answers.GetValueOrDefault(page, "0"));
        Game = new BackendWorld(Server.BaseUrl, fixture.Catalog, watchStartUp);
        Server.Forget();
    }

    /// <summary>
    /// Fills the account cache the way the game does, from the server's answers to an account load; the requests of
    /// the load and of the counter updates it queues are then forgotten, so a test sees only its own.
    /// </summary>
    protected void LoadAccount(string experience = "0", string levels = "", string currencies = "", string skins = "")
    {
        Answers["GetAccount.php"] = $"0\t{Game.SignIn.PlayerId}|{Game.SignIn.PlayerName}|{experience}|0";
        Answers["GetCurrentCurrencies.php"] = "0" + Rows(currencies);
        Answers["GetAccountSkins.php"] = "0" + Rows(skins);
        Answers["v1.0.5/GetCompletedLevels.php"] = "0" + Rows(levels);
        Game.Run(Game.DB.CoLoadDatabaseData(Game.SignIn.PlayerId!, Game.SignIn.PlayerName!), "the account load");
        Game.RunUntil(() => Game.DB.IsIdle && Game.World.RunningRoutineCount == 0, "the requests the load queued");
        Server.Forget();
    }

    /// <summary>Fills the running events from the server's "EventsCheck.php" rows through a refresh, then forgets the request.</summary>
    protected void ServeRunningEvents(params string[] rows)
    {
        Answers["EventsCheck.php"] = "0" + Rows(string.Join(' ', rows));
        Game.Run(Game.DB.CoRefreshEvents(Game.DB.accountIdVar), "the running events");
        Server.Forget();
    }

    /// <summary>Rows given separated by spaces, as the answer carries them after its status.</summary>
    private static string Rows(string rows) => string.Concat(rows.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r => "\t" + r));

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>The decoded update texts "EventsUpdate.php" received, with their mode.</summary>
    protected List<(string Mode, string Text)> EventUpdates() =>
        [.. Server.For("EventsUpdate.php").Select(r => (r.Fields[1].Key, r.Fields[1].Value))];
}
