using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Twinrise.Server.Storage;

/// <summary>
/// A throwaway PostgreSQL cluster for tests, benchmarks and trying the PostgreSQL provider on a
/// development machine: initdb and pg_ctl in a temporary folder, listening on 127.0.0.1 only, on a
/// free port, with durability switched off. As root it runs as the postgres system user, because
/// initdb refuses root. One cluster serves the whole process; each caller creates its own database.
/// It is stopped and removed when the process exits.
/// </summary>
public sealed class ThrowawayPostgres
{
    private static readonly Lazy<Task<ThrowawayPostgres?>> Shared = new(StartAsync);
    private static string _unavailableReason = "";
    private static int _databaseCounter;

    private readonly string _binaries;
    private readonly string _folder;
    private readonly bool _asPostgresUser;

    private ThrowawayPostgres(string binaries, string folder, bool asPostgresUser, int port)
    {
        _binaries = binaries;
        _folder = folder;
        _asPostgresUser = asPostgresUser;
        Port = port;
    }

    public int Port { get; }

    public static string UnavailableReason => _unavailableReason;

    /// <summary>The shared cluster, or null when PostgreSQL is not installed (see <see cref="UnavailableReason"/>).</summary>
    public static Task<ThrowawayPostgres?> GetAsync() => Shared.Value;

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Maximum Pool Size=200;Timeout=30;Command Timeout=60";

    /// <summary>Drops a database made by <see cref="CreateDatabaseAsync"/>, so a long test run does not fill the disk.</summary>
    public async Task DropDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        if (name is null || !name.StartsWith("twinrise_", StringComparison.Ordinal))
        {
            return;
        }
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = $"twinrise_{Environment.ProcessId}_{Interlocked.Increment(ref _databaseCounter)}";
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    private static async Task<ThrowawayPostgres?> StartAsync()
    {
        var binaries = FindBinaries();
        if (binaries is null)
        {
            _unavailableReason = "PostgreSQL is not installed (no initdb under /usr/lib/postgresql/*/bin); run .ci/install-postgres.sh";
            return null;
        }
        var asPostgresUser = Environment.IsPrivilegedProcess;
        RemoveStaleClusters();
        var folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            if (asPostgresUser)
            {
                await RunAsync("chown", ["postgres:postgres", folder]);
            }
            var data = Path.Combine(folder, "data");
            var port = FreePort();
            var cluster = new ThrowawayPostgres(binaries, folder, asPostgresUser, port);
            await cluster.RunPostgresAsync("initdb", ["-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync", "--no-instructions"]);
            var options = $"-p {port} -c listen_addresses=127.0.0.1 -k {folder} -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=500 -c shared_buffers=256MB";
            await cluster.RunPostgresAsync("pg_ctl", ["-D", data, "-l", Path.Combine(folder, "server.log"), "-o", options, "-w", "-t", "60", "start"]);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
            return cluster;
        }
        catch (Exception e)
        {
            _unavailableReason = "PostgreSQL is installed but the throwaway cluster did not start: " + e.Message;
            return null;
        }
    }

    private const string FolderPrefix = "twinrise-pg-";

    /// <summary>
    /// Removes the clusters that earlier runs left behind: a test host that is killed never runs its
    /// exit handler, and each cluster holds up to a gigabyte. A cluster whose server still runs, or
    /// that was made in the last minutes (another run may be starting it), is left alone.
    /// </summary>
    private static void RemoveStaleClusters()
    {
        foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            try
            {
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) < TimeSpan.FromMinutes(10) || ServerRuns(folder))
                {
                    continue;
                }
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run is removing it, or it is not ours to remove.
            }
        }
    }

    private static bool ServerRuns(string folder)
    {
        var pidFile = Path.Combine(folder, "data", "postmaster.pid");
        if (!File.Exists(pidFile) || !int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out var pid))
        {
            return false;
        }
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private void Stop()
    {
        try
        {
            RunPostgresAsync("pg_ctl", ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"]).GetAwaiter().GetResult();
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception)
        {
            // The run is ending; a cluster left behind in the temp folder does no harm.
        }
    }

    private Task RunPostgresAsync(string tool, IReadOnlyList<string> args)
    {
        var path = Path.Combine(_binaries, tool);
        return _asPostgresUser ? RunAsync("runuser", ["-u", "postgres", "--", path, .. args]) : RunAsync(path, args);
    }

    private static async Task RunAsync(string file, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + file);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(file)} exited with {process.ExitCode}: {await error}{await output}");
        }
    }

    private static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
        {
            return null;
        }
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
