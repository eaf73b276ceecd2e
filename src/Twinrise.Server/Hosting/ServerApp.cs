using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Twinrise.Shared.Protocol;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Http;
using Twinrise.Server.Operations;
using Prometheus;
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
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = settings.ShutdownTimeout);
        ConfigureLogging(builder.Logging, settings);

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(settings.Limits);
        services.AddSingleton(settings.Economy);
        services.AddSingleton(catalog);
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<PageLabels>();
        services.AddSingleton<RequestLog>();
        // Made by the container, so the container disposes it when the application is disposed.
        services.AddSingleton(provider =>
        {
            var database = Database.Open(settings.Database, settings.SqliteLog);
            database.Observer = provider.GetRequiredService<ServerMetrics>();
            return database;
        });
        // Limits shared through the database where processes share it; one process that owns its SQLite file keeps them in memory.
        services.AddSingleton<IRequestBuckets>(provider => provider.GetRequiredService<Database>().Provider == DatabaseProvider.PostgreSql
            ? new DatabaseRequestBuckets(provider.GetRequiredService<Database>())
            : new MemoryRequestBuckets());
        services.AddSingleton<RequestBucketSweeper>();
        services.AddHostedService(provider => provider.GetRequiredService<RequestBucketSweeper>());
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
        if (settings.TrustedProxies.Count > 0)
        {
            // Only with proxies named: with empty lists the framework would take the header from anyone.
            app.UseForwardedHeaders(ForwardedFrom(settings.TrustedProxies));
        }
        var requestLog = app.Services.GetRequiredService<RequestLog>();
        app.Use((http, next) => requestLog.InvokeAsync(http, next));

        var labels = app.Services.GetRequiredService<PageLabels>();
        var pipeline = app.Services.GetRequiredService<PagePipeline>();
        var pagePaths = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var page in app.Services.GetRequiredService<GamePages>().All)
        {
            var path = "/" + BackendPages.BaseFolder + page.Name;
            pagePaths.Add(path);
            labels.Add(path, page.Name);
            app.MapPost(path, http => pipeline.HandleAsync(http, page));
        }
        HealthEndpoints.Map(app);
        app.MapMetrics(MetricsPath, app.Services.GetRequiredService<ServerMetrics>().Registry);
        foreach (var path in new[] { HealthEndpoints.HealthPath, HealthEndpoints.ReadyPath, MetricsPath })
        {
            labels.Add(path, path);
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

    /// <summary>
    /// Creates or migrates the schema (or, for an instance that leaves that to the "migrate" command,
    /// checks that the database is at this server's version), then starts listening.
    /// </summary>
    public static async Task StartAsync(WebApplication app, CancellationToken ct)
    {
        var database = app.Services.GetRequiredService<Database>();
        var settings = app.Services.GetRequiredService<ServerSettings>();
        if (settings.MigrateOnStart || database.Provider == DatabaseProvider.Sqlite)
        {
            await MigrateAsync(database, app.Services.GetRequiredService<IServerCatalog>(), ct);
        }
        else if (await database.SchemaVersionAsync(ct) is var version && version < Migrator.CurrentVersion)
        {
            throw new InvalidOperationException(
                $"The database schema is at version {version}; this server needs version {Migrator.CurrentVersion}. Run the server's migrate command first.");
        }
        await app.StartAsync(ct);
    }

    /// <summary>Brings the schema to this server's version and runs the data migrations that need the catalog; each step runs once.</summary>
    public static async Task MigrateAsync(Database database, IServerCatalog catalog, CancellationToken ct)
    {
        await database.MigrateAsync(ct);
        await StoredScores.RecomputeAsync(database, catalog, ct);
    }

    public const string MetricsPath = "/metrics";

    /// <summary>The category of the start and stop lines, which are logged whatever the level.</summary>
    public const string LifecycleCategory = "Twinrise.Server.Lifecycle";

    private static void ConfigureLogging(ILoggingBuilder logging, ServerSettings settings)
    {
        logging.ClearProviders();
        if (settings.JsonLogs)
        {
            logging.AddJsonConsole(o =>
            {
                // Each line of ours names its request id itself; the framework's scopes would only repeat connection ids.
                o.IncludeScopes = false;
                o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
                o.UseUtcTimestamp = true;
                o.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
            });
        }
        else
        {
            logging.AddSimpleConsole(o => o.SingleLine = true);
        }
        logging.SetMinimumLevel(settings.LogLevel ?? (settings.VerboseLogging ? LogLevel.Information : LogLevel.Warning));
        logging.AddFilter(LifecycleCategory, LogLevel.Information);
        // The framework's own lines of every request would double the request log.
        logging.AddFilter("Microsoft.AspNetCore", (settings.LogLevel ?? LogLevel.Warning) > LogLevel.Warning ? settings.LogLevel!.Value : LogLevel.Warning);
    }

    /// <summary>
    /// "X-Forwarded-For" is taken only from the configured proxies. The framework trusts loopback by
    /// default; here only the named addresses are trusted, so a client cannot pick its own address.
    /// </summary>
    private static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<System.Net.IPAddress> proxies)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var proxy in proxies)
        {
            options.KnownProxies.Add(proxy);
        }
        return options;
    }

    /// <summary>The base URL of the pages ("http://127.0.0.1:PORT/phpVexaro/") of a started application.</summary>
    public static Uri BaseUrl(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                      ?? throw new InvalidOperationException("The server is not listening.");
        return new Uri(new Uri(address.TrimEnd('/') + "/"), BackendPages.BaseFolder);
    }
}
