using System.Diagnostics;

namespace Twinrise.Desktop.Tests.EndToEnd;

/// <summary>The real built <c>twinrise</c> executable running on a display, with its output collected line by line.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly List<string> _errors = [];

    public GameProcess(string display, params string[] arguments)
    {
        var start = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = display;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The apphost copied beside the tests, else the one in the desktop project's own output.</summary>
    public static string Executable
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "twinrise");
            if (File.Exists(beside)) return beside;
            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            return Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Twinrise.Desktop/bin", configuration, "net10.0/twinrise"));
        }
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public IReadOnlyList<string> Output { get { lock (_output) return _output.ToList(); } }
    public IReadOnlyList<string> Errors { get { lock (_errors) return _errors.ToList(); } }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) throw new TimeoutException($"twinrise did not exit within {timeout.TotalSeconds} s. Errors: {string.Join('\n', Errors)}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until a line of output matches.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            var line = Output.FirstOrDefault(match);
            if (line is not null) return line;
            if (_process.HasExited) break;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"No matching output line. Output:\n{string.Join('\n', Output)}\nErrors:\n{string.Join('\n', Errors)}");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}
