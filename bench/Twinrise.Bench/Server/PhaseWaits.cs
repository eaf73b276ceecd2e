using System.Globalization;
using Npgsql;

namespace Twinrise.Bench.Server;

/// <summary>
/// What the database's sessions of one load phase were doing, sampled every few milliseconds from
/// pg_stat_activity (running, waiting for a lock, idle inside a transaction while the instance works,
/// idle in a pool, ...) and how many were open at most (the pools' share of the server's connections), and the loopback TCP faults of the phase from /proc/net (a dropped connection attempt is
/// sent again only after a second): where a slow request's time went, without a profiler.
/// </summary>
internal sealed class PhaseWaits : IAsyncDisposable
{
    private const string SampleSql = """
        SELECT CASE WHEN state = 'active' THEN coalesce(wait_event_type || ':' || wait_event, 'running') ELSE state END
        FROM pg_stat_activity
        WHERE datname = @database AND backend_type = 'client backend' AND pid <> pg_backend_pid()
        """;

    private readonly Dictionary<string, long> _seen = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, long> _tcpBefore = TcpCounters();
    private readonly Task _sampling;
    private int _samples;
    private int _mostSessions;

    private PhaseWaits(string connectionString, string database) => _sampling = SampleAsync(connectionString, database);

    /// <summary>Starts sampling the sessions of <paramref name="database"/> (a connection string of the deployment's database).</summary>
    public static PhaseWaits Start(string database)
    {
        var builder = new NpgsqlConnectionStringBuilder(database) { Multiplexing = false, Pooling = false };
        return new PhaseWaits(builder.ConnectionString, builder.Database!);
    }

    private async Task SampleAsync(string connectionString, string database)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(SampleSql, connection);
        command.Parameters.AddWithValue("database", database);
        await command.PrepareAsync();
        while (!_stop.IsCancellationRequested)
        {
            var sessions = 0;
            await using (var reader = await command.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    var what = reader.GetString(0);
                    _seen[what] = _seen.GetValueOrDefault(what) + 1;
                    sessions++;
                }
            }
            _mostSessions = Math.Max(_mostSessions, sessions);
            _samples++;
            try
            {
                await Task.Delay(5, _stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    /// <summary>Stops sampling and describes the phase: the mean number of sessions in each state, the most common first, and the TCP faults.</summary>
    public async Task<string> StopAsync()
    {
        await _stop.CancelAsync();
        await _sampling;
        var tcp = TcpCounters();
        string Mean(long count) => ((double)count / Math.Max(1, _samples)).ToString("F1", CultureInfo.InvariantCulture);
        var states = _seen.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {Mean(p.Value)}");
        var faults = tcp.Select(p => $"{p.Key} {p.Value - _tcpBefore.GetValueOrDefault(p.Key)}");
        return $"database sessions ({_samples} samples, at most {_mostSessions} open; mean count): {string.Join(", ", states)}; TCP: {string.Join(", ", faults)}";
    }

    public async ValueTask DisposeAsync()
    {
        if (!_stop.IsCancellationRequested)
        {
            await StopAsync();
        }
        _stop.Dispose();
    }

    /// <summary>The machine's counters of refused or dropped connection attempts and resent segments.</summary>
    private static Dictionary<string, long> TcpCounters()
    {
        string[] wanted = ["ListenOverflows", "ListenDrops", "TCPSynRetrans", "TCPTimeouts"];
        var counters = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            var lines = File.ReadAllLines("/proc/net/netstat");
            for (var i = 0; i + 1 < lines.Length; i += 2)
            {
                if (!lines[i].StartsWith("TcpExt:", StringComparison.Ordinal))
                {
                    continue;
                }
                var (names, values) = (lines[i].Split(' '), lines[i + 1].Split(' '));
                for (var j = 1; j < names.Length && j < values.Length; j++)
                {
                    if (wanted.Contains(names[j]))
                    {
                        counters[names[j]] = long.Parse(values[j], CultureInfo.InvariantCulture);
                    }
                }
            }
        }
        catch (IOException)
        {
            // No /proc here: the phase is described without them.
        }
        return counters;
    }
}
