using System.Runtime.InteropServices;

namespace Twinrise.Deploy;

/// <summary>Sends a Unix signal to a process (SIGTERM, SIGQUIT), as a service manager does.</summary>
internal static class Signals
{
    public static int Send(int pid, int signal) => kill(pid, signal);

#pragma warning disable SYSLIB1054 // a plain import keeps unsafe code out of the project
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
#pragma warning restore SYSLIB1054
}
