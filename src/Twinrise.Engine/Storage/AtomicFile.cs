using Twinrise.Engine.Diagnostics;

namespace Twinrise.Engine.Storage;

/// <summary>
/// Writes files so that a crash or a full disk never leaves a half-written file: the content goes to a
/// temporary file in the same folder, is flushed to the disk, and then replaces the target in one rename.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string content) =>
        Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false), leaveOpen: true);
            writer.Write(content);
        });

    /// <summary>Writes through the given callback into a temporary file, then renames it over the target.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = TemporaryPathFor(path);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// The temporary file a write of <paramref name="path"/> goes through: hidden, beside the target, named after
    /// the target, the writing process and a random id, so <see cref="StaleTemporaries"/> can tell ours apart.
    /// </summary>
    public static string TemporaryPathFor(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
    }

    /// <summary>
    /// Moves an unreadable file aside as "&lt;name&gt;.corrupt-&lt;UTC timestamp&gt;" so the player's data is kept for
    /// inspection, and logs one warning. Returns the new path, or null when the move failed too.
    /// </summary>
    public static string? MoveAside(string path, DateTime utcNow, string reason)
    {
        var target = $"{path}.corrupt-{utcNow:yyyyMMdd'T'HHmmss'Z'}";
        for (var n = 1; File.Exists(target); n++) target = $"{path}.corrupt-{utcNow:yyyyMMdd'T'HHmmss'Z'}-{n}";
        try
        {
            File.Move(path, target);
            Logs.Warn($"{Path.GetFileName(path)} could not be read ({reason}); it was moved to {Path.GetFileName(target)} and the game starts from empty data.");
            return target;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Logs.Warn($"{Path.GetFileName(path)} could not be read ({reason}) nor moved aside ({exception.Message}); the game starts from empty data.");
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { }
    }
}
