using System.ComponentModel;
using System.Diagnostics;
using Twinrise.Engine.Diagnostics;

namespace Twinrise.Engine.Platform.Local;

/// <summary>Starts a program; the real one starts a process, tests record what would start.</summary>
public interface IProcessLauncher
{
    void Launch(ProcessStartInfo startInfo);
}

/// <summary>
/// Opens web addresses with the desktop's opener (xdg-open on Linux, open on macOS). Only absolute http and
/// https addresses pass, and the address goes to the opener as one argument, never through a shell, so a
/// link from data or a server can neither run a command nor open a local file.
/// </summary>
public sealed class SystemUrlOpener(IProcessLauncher? launcher = null) : IUrlOpener
{
    public const int MaxLength = 2048;

    private readonly IProcessLauncher _launcher = launcher ?? new ProcessLauncher();

    public bool OpenUrl(string url)
    {
        if (!TryValidate(url, out var uri))
        {
            Logs.Warn("A link was not opened: only http and https addresses are allowed.");
            return false;
        }
        var startInfo = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false, CreateNoWindow = true };
        startInfo.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            _launcher.Launch(startInfo);
            return true;
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Logs.Warn($"The browser could not be started with {startInfo.FileName}: {exception.Message}");
            return false;
        }
    }

    /// <summary>True for an absolute http or https address with a host and no spaces or control characters.</summary>
    public static bool TryValidate(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        foreach (var c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host) || parsed.IsUnc) return false;
        uri = parsed;
        return true;
    }

    private static string OpenerProgram() =>
        OperatingSystem.IsMacOS() ? "open"
        : OperatingSystem.IsWindows() ? "explorer.exe"
        : "xdg-open";

    private sealed class ProcessLauncher : IProcessLauncher
    {
        public void Launch(ProcessStartInfo startInfo)
        {
            using var process = Process.Start(startInfo);
        }
    }
}
