using System.Diagnostics;

namespace Twinrise.Desktop.Tests.EndToEnd;

/// <summary>The real built <c>twinrise</c> executable running on a display, with its output collected line by line.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly List<string> _errors = [];

    public GameProcess(string display, params string[] arguments) : this(display, new Dictionary<string, string>(), arguments)
    {
    }

    /// <summary>Starts the game with extra environment variables set for it alone.</summary>
    public GameProcess(string display, IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment) start.Environment[name] = value;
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

    /// <summary>
    /// How long a wait may last at most. A loaded machine with software OpenGL draws slowly, so the bound is
    /// generous; a game that is really stuck is caught sooner, by <see cref="StallLimit"/>.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    /// <summary>How long the game may go without printing a line or spending CPU time before it counts as stuck.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(90);

    public int WaitForExit()
    {
        WaitUntil(() => _process.HasExited, "twinrise did not exit");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until a line of output matches; fails at once if the game exits first.</summary>
    public string WaitForLine(Func<string, bool> match)
    {
        string? line = null;
        WaitUntil(() => (line = Output.FirstOrDefault(match)) is not null || _process.HasExited, "no matching output line");
        return line ?? throw new InvalidOperationException($"twinrise exited without the expected line. {Report()}");
    }

    /// <summary>
    /// Waits while the game makes progress: a new line of output or CPU time spent (drawing, stepping frames)
    /// restarts the stall clock, so the wait adapts to how busy the machine is.
    /// </summary>
    public void WaitUntil(Func<bool> condition, string failure)
    {
        var clock = Stopwatch.StartNew();
        var progressAt = TimeSpan.Zero;
        var lines = LineCount;
        var cpu = CpuTime();
        while (!condition())
        {
            if (clock.Elapsed > Patience) throw new TimeoutException($"{failure} within {Patience.TotalMinutes} min. {Report()}");
            var (nowLines, nowCpu) = (LineCount, CpuTime());
            if (nowLines != lines || nowCpu > cpu)
            {
                (lines, cpu, progressAt) = (nowLines, nowCpu, clock.Elapsed);
            }
            else if (clock.Elapsed - progressAt > StallLimit)
            {
                throw new TimeoutException($"{failure}: the game made no progress for {StallLimit.TotalSeconds} s. {Report()}");
            }
            Thread.Sleep(20);
        }
    }

    private int LineCount
    {
        get
        {
            lock (_output) lock (_errors) return _output.Count + _errors.Count;
        }
    }

    private TimeSpan CpuTime()
    {
        // The game may exit between the check and the read: its process's figures are then gone.
        try { return _process.HasExited ? TimeSpan.Zero : _process.TotalProcessorTime; }
        catch (Exception exception) when (exception is InvalidOperationException or System.ComponentModel.Win32Exception) { return TimeSpan.Zero; }
    }

    private string Report() => $"Output:\n{string.Join('\n', Output)}\nErrors:\n{string.Join('\n', Errors)}";

    /// <summary>Ends the game (and anything it started) when a test leaves early, and waits for it to be gone.</summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(TimeSpan.FromSeconds(30));
            }
        }
        catch (InvalidOperationException)
        {
            // It exited meanwhile.
        }
        _process.Dispose();
    }
}
