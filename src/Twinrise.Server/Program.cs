using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Twinrise.Server.Verification;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Hosting;
using Twinrise.Server.Storage;

namespace Twinrise.Server;

/// <summary>
/// The standalone server: <c>Twinrise.Server [serve] --urls http://127.0.0.1:5080 --db &lt;file or connection string&gt; [--assets &lt;folder&gt;]</c>,
/// or <c>Twinrise.Server migrate --db ...</c> to bring a database's schema to this version and exit.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var commandLine = CommandLine.Parse(args);
        StandaloneConfiguration options;
        try
        {
            options = commandLine.Error is { } error ? throw new FormatException(error) : StandaloneConfiguration.Load(commandLine);
        }
        catch (Exception e) when (e is FormatException or IOException or InvalidDataException)
        {
            await Console.Error.WriteLineAsync(e.Message);
            await Console.Error.WriteLineAsync(CommandLine.Usage);
            return 2;
        }
        var catalog = CatalogSource.Load(options.AssetsFolder);
        var kind = Database.LooksLikePostgres(options.Database) ? "PostgreSQL" : "SQLite " + options.Database;
        // Disposing the application on the way out closes the database: its last checkpoint folds the
        // write-ahead log back into the file, and the log lines still queued are written.
        await using var app = ServerApp.Build(options.ToServerSettings(), catalog);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(ServerApp.LifecycleCategory);
        try
        {
            if (commandLine.Command == CommandLine.Migrate)
            {
                var database = app.Services.GetRequiredService<Database>();
                var before = await database.SchemaVersionAsync(CancellationToken.None);
                await ServerApp.MigrateAsync(database, catalog, CancellationToken.None);
                log.LogInformation("Migrated the {Kind} database from schema version {From} to {To}", kind, before, await database.SchemaVersionAsync(CancellationToken.None));
                return 0;
            }
            await ServerApp.StartAsync(app, CancellationToken.None);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException)
        {
            log.LogCritical("The server cannot start: {Reason}", e.Message);
            return 1;
        }
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        lifetime.ApplicationStopping.Register(() =>
            log.LogInformation("Stopping: no new requests, finishing those in flight (up to {Seconds} s)", options.ShutdownTimeout.TotalSeconds));
        log.LogInformation("Twinrise server listening at {Url} ({Database}; {Collector})", ServerApp.BaseUrl(app), kind, CollectorSettings());
        await app.WaitForShutdownAsync();
        log.LogInformation("Stopped");
        return 0;
    }

    /// <summary>The collector the runtime chose (from the server's runtime configuration or the environment), for the operator.</summary>
    private static string CollectorSettings()
    {
        var heaps = GC.GetConfigurationVariables().TryGetValue("HeapCount", out var count) ? count : "?";
        return System.Runtime.GCSettings.IsServerGC ? $"server collector, {heaps} heaps" : "workstation collector";
    }
}
