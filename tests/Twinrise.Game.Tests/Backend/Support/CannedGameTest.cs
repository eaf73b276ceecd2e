using Twinrise.Game.Data;
using Twinrise.Game.Tests.Data;

namespace Twinrise.Game.Tests.Backend.Support;

/// <summary>Base of tests that run the backend client with the game's catalog against canned answers.</summary>
public abstract class CannedGameTest(CatalogFixture fixture, bool withConnectionManager = false) : IAsyncLifetime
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
        Game = new BackendWorld(Server.BaseUrl, fixture.Catalog, withConnectionManager);
        Game.DB.accountId = Game.SignIn.PlayerId;
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>The decoded update texts "EventsUpdate.php" received, with their mode.</summary>
    protected List<(string Mode, string Text)> EventUpdates() =>
        [.. Server.For("EventsUpdate.php").Select(r => (r.Fields[1].Key, r.Fields[1].Value))];
}
