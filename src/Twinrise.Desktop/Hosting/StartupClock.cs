using System.Diagnostics;
using System.Globalization;

namespace Twinrise.Desktop.Hosting;

/// <summary>
/// Time since the process started, for the start-up figure of a benchmark run, and the moments the start-up passed
/// its steps (command line read, catalog, world, window, first frame), which a benchmark run prints to show where
/// the time goes.
/// </summary>
internal static class StartupClock
{
    private static readonly Stopwatch SinceFirstUse = Stopwatch.StartNew();
    private static readonly double ProcessAgeAtFirstUse = ProcessAge();
    private static readonly List<(string Step, double Milliseconds)> Steps = [];

    public static double MillisecondsSinceStart() => ProcessAgeAtFirstUse + SinceFirstUse.Elapsed.TotalMilliseconds;

    /// <summary>Notes that the start-up has passed a step (kept for the benchmark report; costs next to nothing).</summary>
    public static void Mark(string step)
    {
        var now = MillisecondsSinceStart();
        lock (Steps) Steps.Add((step, now));
    }

    /// <summary>"main 41 · command line 63 · …": each step and when it was passed, in milliseconds since the process started.</summary>
    public static string StepsSoFar()
    {
        lock (Steps) return string.Join(" · ", Steps.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Step} {s.Milliseconds:0}")));
    }

    private static double ProcessAge()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }
}
