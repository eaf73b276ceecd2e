namespace Twinrise.Bench.Server;

/// <summary>The machine's load, printed beside the figures it may have disturbed.</summary>
internal static class MachineLoad
{
    /// <summary>The one-minute load average, or "?" where the system does not give it.</summary>
    public static string OneMinuteAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
