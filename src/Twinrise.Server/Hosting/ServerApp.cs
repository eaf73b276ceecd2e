using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Twinrise.Game.Backend.Protocol;
using Twinrise.Server.Catalog;
using Twinrise.Server.Http;
using Twinrise.Server.Pages;
using Twinrise.Server.Rules;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Hosting;

/// <summary>Builds the web application that answers the game's pages, for the standalone and the embedded server alike.</summary>
public static class ServerApp
{
    /// <summary>Kestrel refuses bodies above this outright; the pipeline answers anything above the page limit itself.</summary>
    private const long TransportBodyLimit = 1024 * 1024;

    public static WebApplication Build(ServerSettings settings, IServerCatalog catalog, string[]? args = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args ?? []);
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = TransportBodyLimit;
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(settings.Limits.MinBodyBytesPerSecond, settings.Limits.BodyGracePeriod);
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(settings.VerboseLogging ? LogLevel.Information : LogLevel.Warning);

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(settings.Limits);
        services.AddSingleton(settings.Economy);
        services.AddSingleton(catalog);
        // Made by the container, so the container disposes it when the application is disposed.
        services.AddSingleton(_ => Database.Open(settings.Database, settings.SqliteLog));
        services.AddSingleton(new GameClock(settings.Time));
        services.AddSingleton<IRandomSource>(new RandomSource(settings.RandomSeed));
        services.AddSingleton<EventBook>();
        services.AddSingleton<AccountRateLimiter>();
        services.AddSingleton<NewAccountLimiter>();
        services.AddSingleton<IdentityService>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<InventoryRules>();
        services.AddSingleton<ChestRules>();
        services.AddSingleton<EnergyService>();
        services.AddSingleton(settings.Verification);
        services.AddSingleton<Verification.ReplayVerifier>();
        services.AddSingleton<Verification.VerificationQueue>();
        services.AddHostedService(provider => provider.GetRequiredService<Verification.VerificationQueue>());
        services.AddSingleton<MatchService>();
        services.AddSingleton<LeaderboardService>();
        services.AddSingleton<EventService>();
        services.AddSingleton<GamePages>();
        services.AddSingleton<PagePipeline>();

        var app = builder.Build();
        var pipeline = app.Services.GetRequiredService<PagePipeline>();
        var pagePaths = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var page in app.Services.GetRequiredService<GamePages>().All)
        {
            var path = "/" + BackendPages.BaseFolder + page.Name;
            pagePaths.Add(path);
            app.MapPost(path, http => pipeline.HandleAsync(http, page));
        }
        app.MapFallback("{**path}", http =>
        {
            if (pagePaths.Contains(http.Request.Path.Value ?? ""))
            {
                http.Response.Headers.Allow = HttpMethods.Post;
                return PagePipeline.WriteAsync(http, StatusCodes.Status405MethodNotAllowed,
                    ResponseFraming.Failure(ResponseStatus.BadRequest, "method not allowed"));
            }
            return PagePipeline.WriteAsync(http, StatusCodes.Status404NotFound, ResponseFraming.Failure(ResponseStatus.BadRequest, "unknown page"));
        });
        return app;
    }

    /// <summary>Creates or migrates the schema, then starts listening.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken ct)
    {
        var database = app.Services.GetRequiredService<Database>();
        await database.MigrateAsync(ct);
        await StoredScores.RecomputeAsync(database, app.Services.GetRequiredService<IServerCatalog>(), ct);
        await app.StartAsync(ct);
    }

    /// <summary>The base URL of the pages ("http://127.0.0.1:PORT/phpVexaro/") of a started application.</summary>
    public static Uri BaseUrl(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                      ?? throw new InvalidOperationException("The server is not listening.");
        return new Uri(new Uri(address.TrimEnd('/') + "/"), BackendPages.BaseFolder);
    }
}
