using Twinrise.Server.Catalog;
using Twinrise.Server.Hosting;

namespace Twinrise.Server;

/// <summary>
/// The standalone server: dotnet run --project src/Twinrise.Server -- --urls http://127.0.0.1:5080 --db &lt;file or connection string&gt; [--assets &lt;folder&gt;]
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = CommandLine.Parse(args);
        if (options.Error is { } error)
        {
            await Console.Error.WriteLineAsync(error);
            await Console.Error.WriteLineAsync(CommandLine.Usage);
            return 2;
        }
        // The catalog is surveyed by opening every level headless; the engine's own log lines of that are not the server's.
        Twinrise.Engine.Diagnostics.Logs.SetConsoleEnabled(false);
        var catalog = CatalogSource.Load(options.AssetsFolder);
        // Disposing the application on the way out closes the database: its last checkpoint folds the
        // write-ahead log back into the file, and the log lines still queued are written.
        await using var app = ServerApp.Build(new ServerSettings
        {
            Database = options.Database,
            Urls = options.Urls,
            VerboseLogging = options.Verbose,
        }, catalog);
        await ServerApp.StartAsync(app, CancellationToken.None);
        Console.WriteLine($"Twinrise server listening at {ServerApp.BaseUrl(app)} ({(Storage.Database.LooksLikePostgres(options.Database) ? "PostgreSQL" : "SQLite " + options.Database)})");
        await app.WaitForShutdownAsync();
        return 0;
    }
}
