using System.Runtime.InteropServices;

namespace Twinrise.Bench.Match;

/// <summary>
/// Processor time of the calling thread (Linux): on a machine shared with other builds it moves far less than the
/// wall clock, and compiling a method on first use is charged to the thread that calls it.
/// </summary>
internal static class ThreadCpuClock
{
    private const int ThreadCpuTimeId = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds => OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuTimeId, out var time) == 0
        ? time.Seconds * 1000.0 + time.Nanoseconds / 1_000_000.0
        : double.NaN;
}
