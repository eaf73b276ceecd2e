/*
 * Runs a private nginx on loopback that balances over the given instance ports. StartAsync writes
 * an upstream list, the rendered site and a main configuration into a fresh temp folder, starts
 * the process on them, and hands out the object only once the port accepts connections. The object
 * owns both the process and the folder, so disposal stops nginx before deleting the files it works
 * with.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Twinrise.Deploy;

/// <summary>
/// nginx in front of the instances, run as its own process by the current user with its own prefix,
/// configuration, logs and temp folders (never the system's service). The site configuration is
/// the deployment's own file; only its listen address and the path of its upstream list change.
/// </summary>
public sealed class NginxBalancer : IAsyncDisposable
{
    /// <summary>
    /// nginx takes SIGQUIT as a graceful stop, in which workers finish their open requests; SIGTERM
    /// would cut them.
    /// </summary>
    private const int SigQuit = 3;
    /// <summary>
    /// This must match the shipped site file character for character, leading spaces included, or
    /// RenderSite throws.
    /// </summary>
    private const string ListenLine = "    listen 80;";
    private const string UpstreamInclude = "include /etc/nginx/twinrise-upstreams.conf;";
    private readonly string _prefix;
    private readonly Process _process;

    private NginxBalancer(string prefix, Process process, int port)
    {
        _prefix = prefix;
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The process id of nginx's master process.</summary>
    public int ProcessId => _process.Id;

    /// <summary>The game's base URL through nginx.</summary>
    public Uri BaseUrl => new($"http://127.0.0.1:{Port}/phpVexaro/");

    /// <summary>The nginx binary, or null when nginx is not installed.</summary>
    public static string? Binary =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public const string UnavailableReason = "nginx is not installed (no /usr/sbin/nginx); run .ci/install-nginx.sh";

    /// <summary>The deployment's site configuration, copied beside the assemblies that use this library.</summary>
    public static string SiteConfiguration => Path.Combine(AppContext.BaseDirectory, "nginx", "twinrise.conf");

    public static async Task<NginxBalancer> StartAsync(int port, IEnumerable<int> instancePorts, int workers = 2, string? cpus = null)
    {
        var binary = Binary ?? throw new InvalidOperationException(UnavailableReason);
        var prefix = Path.Combine(Path.GetTempPath(), "twinrise-nginx-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(prefix);
        var upstreams = Path.Combine(prefix, "upstreams.conf");
        // With several instances, one failed attempt takes an instance out of rotation for two
        // seconds; after that nginx tries it again, so one restarted on the same port returns
        // without a reload.
        await File.WriteAllLinesAsync(upstreams, instancePorts.Select(p => $"server 127.0.0.1:{p} max_fails=1 fail_timeout=2s;"));
        await File.WriteAllTextAsync(Path.Combine(prefix, "twinrise.conf"), RenderSite(await File.ReadAllTextAsync(SiteConfiguration), port, upstreams));
        // Only a root master can switch its workers to another user; otherwise nginx ignores the
        // directive with a warning, so the line is left empty.
        var asRoot = Environment.IsPrivilegedProcess;
        // With two dollar signs, single braces are nginx's own blocks and double braces insert
        // values. The temp paths are set because nginx's built-in defaults may lie in folders the
        // current user cannot write.
        await File.WriteAllTextAsync(Path.Combine(prefix, "nginx.conf"), $$"""
            {{(asRoot ? "user nobody nogroup;" : "")}}
            worker_processes {{workers}};
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/client_body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                include {{prefix}}/twinrise.conf;
            }
            """);
        // taskset replaces itself with nginx, so the process id and exit code are still the
        // master's, and workers inherit the processors. For cpus "0,1" the command begins "taskset
        // -c 0,1 /usr/sbin/nginx".
        var start = new ProcessStartInfo(cpus is null ? binary : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in cpus is null ? [] : new[] { "-c", cpus, binary })
        {
            start.ArgumentList.Add(argument);
        }
        // "-e" sends messages from before the configuration is read to the log that ErrorLog
        // reads. "daemon off;" keeps the master in the foreground; a daemon would detach, and the
        // exit of the started process would look like a failure.
        foreach (var argument in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log"), "-g", "daemon off;" })
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        var balancer = new NginxBalancer(prefix, process, port);
        try
        {
            await balancer.WaitUntilListeningAsync(TimeSpan.FromSeconds(20));
        }
        catch
        {
            // The caller has no object to dispose yet, so the process and folder are cleaned up
            // here.
            await balancer.DisposeAsync();
            throw;
        }
        return balancer;
    }

    /// <summary>The site configuration with its listen address on loopback and its upstream list at <paramref name="upstreams"/>.</summary>
    public static string RenderSite(string site, int port, string upstreams)
    {
        // Replace returns the text unchanged when nothing matches, which would leave nginx on port
        // 80 or on the system's upstream list, so both lines are checked first.
        if (!site.Contains(ListenLine, StringComparison.Ordinal) || !site.Contains(UpstreamInclude, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the site configuration no longer has the lines the harness replaces");
        }
        return site
            .Replace(ListenLine, $"    listen 127.0.0.1:{port};", StringComparison.Ordinal)
            .Replace(UpstreamInclude, $"include {upstreams};", StringComparison.Ordinal);
    }

    private async Task WaitUntilListeningAsync(TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            // Checking for an exit on every round reports a rejected configuration at once instead
            // of after the whole timeout.
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"nginx exited with {_process.ExitCode}: {await _process.StandardError.ReadToEndAsync()} {ErrorLog()}");
            }
            using var client = new TcpClient();
            try
            {
                await client.ConnectAsync("127.0.0.1", Port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        throw new TimeoutException("nginx did not listen: " + ErrorLog());
    }

    /// <summary>nginx's error log so far (what it said about the instances).</summary>
    public string ErrorLog()
    {
        var path = Path.Combine(_prefix, "error.log");
        // The text goes into exception messages, so an unreadable log gives "" rather than hiding
        // the real failure.
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // The result is ignored because nginx may exit just before the signal; the wait below
            // decides what happens next.
            _ = Signals.Send(_process.Id, SigQuit);
            try
            {
                await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(5));
            }
            catch (TimeoutException)
            {
                // The workers are child processes and could keep the port open if only the master
                // were killed.
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }
        _process.Dispose();
        // Deletion is best effort: a leftover folder does not disturb a later start, which picks a
        // new random name.
        try
        {
            Directory.Delete(_prefix, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
