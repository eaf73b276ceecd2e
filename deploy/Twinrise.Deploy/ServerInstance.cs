using System.Collections.Concurrent;
using System.Diagnostics;
using Twinrise.Game.Data;

namespace Twinrise.Deploy;

/// <summary>
/// One server instance as its own process, started as the service unit starts it ("serve" with its
/// port, the shared database, the assets and nginx as its trusted proxy). It can be killed,
/// terminated and started again on the same port.
/// </summary>
public sealed class ServerInstance : IAsyncDisposable
{
    private const int SigTerm = 15;
    private const int KeptLines = 400;
    private readonly string _database;
    private readonly IReadOnlyList<string> _extraOptions;
    private readonly ConcurrentQueue<string> _output = new();
    private Process? _process;

    private readonly string? _cpus;
    private readonly IReadOnlyDictionary<string, string> _environment;

    /// <param name="cpus">The cores the process may run on ("6,7" or "6-7"), as one small machine of its own; null for any.</param>
    /// <param name="environment">The runtime settings of the process; null for those the deployment ships (<see cref="RuntimeSettings"/>).</param>
    public ServerInstance(int port, string database, IReadOnlyList<string>? extraOptions = null, string? cpus = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        Port = port;
        _database = database;
        _extraOptions = extraOptions ?? [];
        _cpus = cpus;
        _environment = environment ?? RuntimeSettings.Shipped();
    }

    public int Port { get; }

    public Uri Url => new($"http://127.0.0.1:{Port}/");

    /// <summary>The last lines the instance wrote, standard output and error alike.</summary>
    public IReadOnlyList<string> Output => [.. _output];

    /// <summary>The server's own dll, copied beside every project that references the server.</summary>
    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Twinrise.Server.dll");

    /// <summary>Starts the process and waits until it answers "/ready".</summary>
    public async Task StartAsync(TimeSpan timeout)
    {
        if (_process is { HasExited: false })
        {
            throw new InvalidOperationException("instance " + Port + " already runs");
        }
        var start = StartInfo(_cpus, _environment, ["serve", "--urls", $"http://127.0.0.1:{Port}", "--db", _database, "--assets", AssetsFolder.Locate(),
            "--trusted-proxies", "127.0.0.1", "--shutdown-seconds", "10", .. _extraOptions]);
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _process = process;
        await WaitUntilReadyAsync(timeout);
    }

    /// <summary>Kills the process outright (SIGKILL): requests in flight are cut.</summary>
    public async Task KillAsync()
    {
        var process = _process ?? throw new InvalidOperationException("not started");
        process.Kill();
        await process.WaitForExitAsync();
    }

    /// <summary>Asks the process to stop (SIGTERM) as the service manager does, and returns its exit code.</summary>
    public async Task<int> TerminateAsync(TimeSpan timeout)
    {
        var process = _process ?? throw new InvalidOperationException("not started");
        if (Signals.Send(process.Id, SigTerm) != 0)
        {
            throw new InvalidOperationException("could not signal instance " + Port);
        }
        await process.WaitForExitAsync().WaitAsync(timeout);
        return process.ExitCode;
    }

    public bool IsRunning => _process is { HasExited: false };

    /// <summary>The process id of the running instance (taskset runs the server in its own process).</summary>
    public int ProcessId => _process?.Id ?? throw new InvalidOperationException("not started");

    /// <summary>Runs the server's migrate command against <paramref name="database"/> and returns its exit code and output.</summary>
    public static async Task<(int ExitCode, string Output)> MigrateAsync(string database)
    {
        using var process = Process.Start(StartInfo(null, RuntimeSettings.Shipped(), ["migrate", "--db", database, "--assets", AssetsFolder.Locate()]))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        return (process.ExitCode, await output + await error);
    }

    private async Task WaitUntilReadyAsync(TimeSpan timeout)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            if (_process!.HasExited)
            {
                throw new InvalidOperationException($"instance {Port} exited with {_process.ExitCode}: {string.Join('\n', Output)}");
            }
            try
            {
                using var response = await http.GetAsync(new Uri(Url, "ready"));
                if (response.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"instance {Port} was not ready after {timeout}: {string.Join('\n', Output)}");
    }

    private static ProcessStartInfo StartInfo(string? cpus, IReadOnlyDictionary<string, string> environment, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        if (cpus is not null)
        {
            foreach (var argument in new[] { "-c", cpus, "dotnet" })
            {
                start.ArgumentList.Add(argument);
            }
        }
        start.ArgumentList.Add(ServerDll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return start;
    }

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }
        _output.Enqueue(line);
        while (_output.Count > KeptLines && _output.TryDequeue(out _))
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_process is { } process)
        {
            if (!process.HasExited)
            {
                process.Kill();
                await process.WaitForExitAsync();
            }
            process.Dispose();
        }
    }
}
