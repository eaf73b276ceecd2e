using Microsoft.AspNetCore.Builder;
using Twinrise.Shared.Catalog;

namespace Twinrise.Server.Hosting;

/// <summary>
/// The backend running inside the game's own process: listens on 127.0.0.1 on a free port and
/// keeps its accounts in a SQLite file in the player's data folder, so the game is fully online on
/// a machine without any server set up.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const string DatabaseFileName = "twinrise-server.db";

    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The URL the backend client posts to; it ends in "phpVexaro/".</summary>
    public Uri BaseUrl { get; }

    /// <summary>Starts the server with its database in <paramref name="dataFolder"/>.</summary>
    public static Task<EmbeddedServer> StartAsync(string dataFolder, IServerCatalog catalog, CancellationToken ct = default) =>
        StartAsync(new ServerSettings
        {
            Database = Path.Combine(dataFolder, DatabaseFileName),
            Urls = "http://127.0.0.1:0",
        }, catalog, ct);

    /// <summary>Starts the server with explicit settings (tests pass a controllable clock or a seed).</summary>
    public static async Task<EmbeddedServer> StartAsync(ServerSettings settings, IServerCatalog catalog, CancellationToken ct = default)
    {
        var app = ServerApp.Build(settings, catalog);
        try
        {
            await ServerApp.StartAsync(app, ct);
            return new EmbeddedServer(app, ServerApp.BaseUrl(app));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>The application's services, for tools and tests that look behind the pages.</summary>
    public IServiceProvider Services => _app.Services;

    public Task StopAsync(CancellationToken ct = default) => _app.StopAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
