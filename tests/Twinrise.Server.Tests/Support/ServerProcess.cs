using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Data;

namespace Twinrise.Server.Tests.Support;

/// <summary>
/// The standalone server as its own process, started the way an operator starts it (the built
/// server with --urls, --db and --assets), on a free loopback port, with its console output kept.
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private const int SigTerm = 15;
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process) => _process = process;

    public Uri BaseUrl { get; private set; } = null!;

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Every line the server wrote so far, standard output and error alike.</summary>
    public IReadOnlyList<string> Output => [.. _output];

    public static async Task<ServerProcess> StartAsync(string databaseFile, params string[] options)
    {
        var start = StartInfo(["--urls", "http://127.0.0.1:0", "--db", databaseFile, "--assets", AssetsFolder.Locate(), .. options]);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var running = new ServerProcess(process);
        process.OutputDataReceived += (_, e) => running.Receive(e.Data);
        process.ErrorDataReceived += (_, e) => running.Receive(e.Data);
        process.Exited += (_, _) => running._listening.TrySetException(new InvalidOperationException("The server exited: " + string.Join("\n", running._output)));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            running.BaseUrl = await running._listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch
        {
            await running.DisposeAsync();
            throw;
        }
        return running;
    }

    /// <summary>Runs the server with <paramref name="arguments"/> to its end (a command such as "migrate") and returns its exit code and output.</summary>
    public static async Task<(int ExitCode, string Output)> RunToEndAsync(IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = StartInfo(arguments);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (process.ExitCode, await output + await error);
    }

    private static ProcessStartInfo StartInfo(IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Twinrise.Server.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return start;
    }

    /// <summary>Waits until the server has written a line that <paramref name="matches"/>; false when none came in time.</summary>
    public async Task<bool> WaitForOutputAsync(Func<string, bool> matches, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!_output.Any(matches))
        {
            if (DateTime.UtcNow >= deadline)
            {
                return false;
            }
            await Task.Delay(50);
        }
        return true;
    }

    /// <summary>Asks the server to stop (SIGTERM) without waiting for it.</summary>
    public void SendTerminate() => Assert.Equal(0, kill(_process.Id, SigTerm));

    /// <summary>Waits for the server's exit and returns its exit code.</summary>
    public async Task<int> WaitForExitAsync()
    {
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return _process.ExitCode;
    }

    /// <summary>Posts a form to a page with the account secret, as the game does.</summary>
    public async Task<string> PostAsync(string page, string secret, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendPages.Resolve(BaseUrl, page))
        {
            Content = new StringContent(FormBody.Encode(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))), Encoding.UTF8, FormBody.ContentType),
        };
        request.Headers.TryAddWithoutValidation(AccountSecret.HeaderName, AccountSecret.HeaderValue(secret));
        using var response = await Http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Asks the server to stop as a service manager does (SIGTERM) and waits for its exit code.</summary>
    public async Task<int> TerminateAsync()
    {
        Assert.Equal(0, kill(_process.Id, SigTerm));
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return _process.ExitCode;
    }

    /// <summary>Ends the server at once (SIGKILL), as a crash or a power cut of its machine would, in the middle of whatever it does.</summary>
    public async Task KillAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }

    private void Receive(string? line)
    {
        if (line is null)
        {
            return;
        }
        _output.Enqueue(line);
        if (ListeningLine().Match(line) is { Success: true } match)
        {
            _listening.TrySetResult(new Uri(match.Groups[1].Value));
        }
    }

    [GeneratedRegex(@"listening at (\S+)")]
    private static partial Regex ListeningLine();

#pragma warning disable SYSLIB1054 // a plain import keeps unsafe code out of the test project
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
#pragma warning restore SYSLIB1054
}
