using System.Diagnostics;

namespace Twinrise.Desktop.Hosting;

/// <summary>Time since the process started, for the start-up figure of a benchmark run.</summary>
internal static class StartupClock
{
    public static double MillisecondsSinceStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }
}
