using Microsoft.Extensions.Time.Testing;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Game.Data;
using Twinrise.Server.Hosting;

namespace Twinrise.Game.Tests.Backend.Support;

/// <summary>The real backend server in the test process: 127.0.0.1 on a free port, a fresh SQLite file.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly string _folder;
    private readonly ServerSettings _settings;
    private readonly Shared.Catalog.IServerCatalog _catalog;

    private LoopbackServer(EmbeddedServer server, string folder, ServerSettings settings, Shared.Catalog.IServerCatalog catalog)
    {
        Server = server;
        _folder = folder;
        _settings = settings;
        _catalog = catalog;
    }

    public EmbeddedServer Server { get; private set; }

    public Uri BaseUrl => Server.BaseUrl;

    public static async Task<LoopbackServer> StartAsync(GameCatalog catalog, FakeTimeProvider clock,
        IEnumerable<Shared.Catalog.StartingHolding>? startingHoldings = null, bool rankUnverified = false)
    {
        var folder = Path.Combine(Path.GetTempPath(), "twinrise-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var settings = new ServerSettings
        {
            Database = Path.Combine(folder, "server.db"),
            Urls = "http://127.0.0.1:0",
            // The game and the server read one clock, so a test moves both at once.
            Time = clock,
            RandomSeed = 4321,
            Verification = new Server.Verification.VerificationSettings { RankUnverified = rankUnverified },
        };
        var serverCatalog = Twinrise.Server.Verification.GameCatalogAdapter.Create(catalog, extraStartingHoldings: startingHoldings);
        return new LoopbackServer(await EmbeddedServer.StartAsync(settings, serverCatalog), folder, settings, serverCatalog);
    }

    /// <summary>Stops answering: requests fail at network level until <see cref="RestartAsync"/>.</summary>
    public async Task StopAsync() => await Server.DisposeAsync();

    /// <summary>Starts again on the same port with the same database.</summary>
    public async Task RestartAsync()
    {
        var settings = _settings with { Urls = $"http://127.0.0.1:{BaseUrl.Port}" };
        Server = await EmbeddedServer.StartAsync(settings, _catalog);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Server.DisposeAsync();
        }
        catch (ObjectDisposedException)
        {
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
