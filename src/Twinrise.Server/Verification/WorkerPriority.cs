using System.Runtime.InteropServices;

namespace Twinrise.Server.Verification;

/// <summary>
/// Puts a verification worker below the request threads, so replays use every idle core while the pages keep
/// answering first. On Linux a thread's priority is its nice value (the runtime's thread priority is not applied
/// there), so the worker raises its own; raising it needs no privilege.
/// </summary>
public static class WorkerPriority
{
    /// <summary>Nice 10: a busy core gives such a thread about a tenth of the time of a request thread.</summary>
    private const int Nice = 10;

    public static void LowerCurrentThread()
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = SetPriority(PriorityOfProcess, GetThreadId(), Nice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An unusual C library: the worker keeps the normal priority.
        }
    }

    /// <summary>With a thread id, Linux applies PRIO_PROCESS to that thread alone.</summary>
    private const int PriorityOfProcess = 0;

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();
}
