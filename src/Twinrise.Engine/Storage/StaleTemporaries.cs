using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Twinrise.Engine.Diagnostics;

namespace Twinrise.Engine.Storage;

/// <summary>
/// Removes the temporary files that atomic writes of ours left behind when the game was killed in the middle
/// of one: a file named as <see cref="AtomicFile.TemporaryPathFor"/> names them whose writer is no longer
/// running, or that is older than any write takes. Other files, and writes of a game still running on the same
/// folder, are left alone.
/// </summary>
public static partial class StaleTemporaries
{
    /// <summary>Past this age a temporary file is stale even if a process of its number runs (numbers are reused).</summary>
    public static readonly TimeSpan MaxWriteTime = TimeSpan.FromMinutes(10);

    /// <summary>Deletes the stale temporaries directly inside <paramref name="folder"/>; returns how many went.</summary>
    public static int Remove(string folder, DateTime utcNow)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        long bytes = 0;
        foreach (var path in Directory.EnumerateFiles(folder, ".*.tmp"))
        {
            var match = OwnTemporary().Match(Path.GetFileName(path));
            if (!match.Success) continue;
            try
            {
                var info = new FileInfo(path);
                var writer = match.Groups["pid"].Success ? int.Parse(match.Groups["pid"].Value, CultureInfo.InvariantCulture) : (int?)null;
                var old = utcNow - info.LastWriteTimeUtc > MaxWriteTime;
                if (!old && writer is { } pid && IsRunning(pid)) continue;
                if (!old && writer is null) continue;
                var length = info.Length;
                info.Delete();
                removed++;
                bytes += length;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or OverflowException) { }
        }
        if (removed > 0)
            Logs.Info(string.Create(CultureInfo.InvariantCulture, $"Removed {removed} temporary files ({bytes} bytes) left by interrupted writes in {folder}."));
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException) { return false; }
    }

    // ".<target>.<pid>.<32 hex>.tmp"; the owner-only writes of earlier versions had no process number.
    [GeneratedRegex(@"^\..+?(\.(?<pid>[0-9]{1,10}))?\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex OwnTemporary();
}
