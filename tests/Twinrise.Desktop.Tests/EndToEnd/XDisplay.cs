using System.Diagnostics;

namespace Twinrise.Desktop.Tests.EndToEnd;

/// <summary>
/// The X display the end-to-end tests open windows on: the one in DISPLAY, or a private Xvfb started for the test
/// run (and stopped with it). Tests are skipped, with the reason, where neither exists.
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private static readonly Lazy<XDisplay?> Shared = new(Open);
    private readonly Process? _server;

    private XDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    public string Name { get; }

    /// <summary>Why the tests cannot run here, or null when they can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (Tools.Find("xdotool") is null) return "xdotool is not installed (apt-get install xdotool)";
            if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } && Tools.Find("Xvfb") is null)
                return "no display and no Xvfb to start one (apt-get install xvfb)";
            return Shared.Value is null ? "Xvfb did not start" : null;
        }
    }

    public static XDisplay Get() => Shared.Value ?? throw new InvalidOperationException(Unavailable);

    private static XDisplay? Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing) return new XDisplay(existing, null);
        var start = new ProcessStartInfo(Tools.Find("Xvfb")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(argument);
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // Xvfb picks a free display and writes its number when it is ready for clients.
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            server.Kill();
            return null;
        }
        var display = new XDisplay($":{number}", server);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => display.Dispose();
        return display;
    }

    public void Dispose()
    {
        if (_server is { HasExited: false }) _server.Kill();
    }
}

/// <summary>Skips a test, with the reason, where no X display can be had.</summary>
public sealed class XFactAttribute : FactAttribute
{
    public XFactAttribute()
    {
        if (XDisplay.Unavailable is { } reason) Skip = reason;
    }
}

internal static class Tools
{
    public static string? Find(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Runs a tool on the display and returns its standard output; fails the test on a non-zero exit or a hang.</summary>
    public static string Run(string display, string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(Find(tool) ?? tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', arguments)} did not finish");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed ({process.ExitCode}): {error.Result}");
        return output.Result;
    }
}
